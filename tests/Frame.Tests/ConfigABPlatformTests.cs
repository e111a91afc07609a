/*
 * Checks how ABPlatform composes server, persistent and streaming addresses from the build
 * settings, and which run modes it reports. ConfigFixture supplies a temporary Android device with
 * known settings, and Fresh creates and initializes a new ABPlatform on it. The address caches are
 * static and outlive an instance, so the fixture empties them before and after a test. Tests that
 * need other settings or another platform set them before calling Fresh.
 */
using Frame;
using Kiln;

namespace Frame.Tests;

public sealed class ConfigABPlatformTests : IDisposable
{
    /// <summary>
    /// Composed from the fixture's default settings: the update URL, then GAME_PATCH "patch7", then
    /// CHANNEL_ID "cn01".
    /// </summary>
    private const string Server = "https://update.example.test/patch7/cn01/";
    private readonly ConfigFixture mDevice = new();

    private static ABPlatform Fresh()
    {
        // The constructor is not public, so reflection is used to get an instance that has not
        // read any settings yet. Initialize must follow before the instance is used.
        var platform = (ABPlatform)Activator.CreateInstance(typeof(ABPlatform), nonPublic: true)!;
        platform.Initialize();
        return platform;
    }

    [Fact]
    public void AndroidAddressesAndFolders()
    {
        var p = Fresh();
        Assert.Equal(ABPlatform.Platform.Android, p.CurRuntimePlatform);
        Assert.Equal(Server + "android/output/res_1/", p.GetServerUrl(1));
        // Pack index -1 selects the folder of all packs, "res_all", where other indices put their
        // number in the name.
        Assert.Equal(Server + "android/output/res_all/", p.GetServerUrl(-1));
        Assert.Equal(Server + "android/output/res_1/ABVersion_MD5_1.Bin", p.GetServerUrl_CurPlatform("ABVersion_MD5_1.Bin", 1));
        Assert.Equal(Server + "android/build/1.3.0.apk", p.GetServerApkUrl("1.3.0"));
        Assert.Equal(Server + "android/full/1.2.0/1.zip", p.GetServerZipUrl("1.2.0", 1));

        Assert.Equal(mDevice.Persistent + "/Caching/", ABPlatform.HttpDownloadingPath);
        Assert.Equal("file://" + mDevice.Persistent + "/Caching/x.ab", p.GetPersistentUrl_CurPlatform("x.ab"));
        Assert.Equal(mDevice.Persistent + "/Caching/x.ab", p.GetPersistentFile_CurPlatform("x.ab"));
        // The streaming folder carries no platform part: asking for WebGL gives the same folder
        // that the next line gets for Android.
        Assert.Equal(Application.DataPath + "/Assetbundles/", p.GetStreamingFile(ABPlatform.Platform.WebGL));
        Assert.Equal(Application.DataPath + "/Assetbundles/a.ab", p.GetStreamingFile_CurPlatform("a.ab"));
        Assert.Equal(1, p.GetCurPlatform());
        Assert.Equal("1.2.0", p.GameVersion);
        Assert.Equal("", p.ResVersion);
    }

    [Fact]
    public void AddressesAreCachedOnFirstUse()
    {
        var p = Fresh();
        string first = p.GetServerUrl(1);
        // This read also fills the version cache. Without it the changed GAME_VERSION below would
        // be picked up and the next check would fail.
        Assert.Equal("1.2.0", p.GameVersion);
        p.GameConfig["GAME_UPDATE_URL"] = "https://elsewhere.test/";
        p.GameSetting["GAME_VERSION"] = "9.9.9";
        Assert.Equal("1.2.0", p.GameVersion);
        Assert.Equal(first, p.GetServerUrl(1));
        Assert.Equal(first, Fresh().GetServerUrl(1));
        // Each pack index has its own cache slot. Index 1 was filled before the change and keeps
        // the old host, while index 2 is first asked for here and takes the new one.
        Assert.StartsWith("https://elsewhere.test/", p.GetServerUrl(2)); // another slot, filled now
    }

    [Fact]
    public void PackIndexTenAndUnknownPlatformAreRefused()
    {
        var p = Fresh();
        // The platform is still Android here, so the index alone causes the refusal; below, index
        // 1 is accepted as a number and the platform causes it.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetServerUrl(10));
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var linux = Fresh();
        Assert.Equal(ABPlatform.Platform.Unkown, linux.CurRuntimePlatform);
        Assert.Throws<InvalidOperationException>(() => linux.GetServerUrl(1));
        Assert.Equal(0, linux.GetCurPlatform());
    }

    [Fact]
    public void MissingBuildSettingIsAnErrorWhereItIsUsed()
    {
        mDevice.WriteResource("game_setting.json", "{\"GAME_PATCH\":\"p\"}");
        var p = Fresh();
        // Initialize has already succeeded without the setting. The error appears only when the
        // version is read, and its message names the missing setting.
        var e = Assert.Throws<KeyNotFoundException>(() => p.GameVersion);
        Assert.Contains("GAME_VERSION", e.Message);
        // Settings that are present keep working: GAME_PATCH "p" gives an address with /p/cn01/ in
        // place of /patch7/cn01/.
        Assert.Equal(Server.Replace("patch7", "p") + "android/output/res_1/", p.GetServerUrl(1));
    }

    /// <summary>
    /// Outside the editor the stored preferences count for nothing. In the editor the simulate
    /// modes need develop mode as well: row two stores 1 for all three but develop 0, and all of
    /// them report false.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 1, 1, 1, 1, false, false)]
    [InlineData(RuntimePlatform.WindowsEditor, 0, 1, 1, 1, false, false)]
    [InlineData(RuntimePlatform.WindowsEditor, 1, 0, 0, 0, true, false)]
    [InlineData(RuntimePlatform.WindowsEditor, 1, 1, 1, 1, true, true)]
    public void RunModesFollowThePreferencesOnlyInTheEditor(RuntimePlatform platform, int develop, int config, int gui, int script, bool isDevelop, bool isSimulate)
    {
        PlayerPrefs.SetInt(ABPlatform.IsDevelopeModeKey, develop);
        PlayerPrefs.SetInt(ABPlatform.IsSimulateModeKey_Config, config);
        PlayerPrefs.SetInt(ABPlatform.IsSimulateModeKey_GUI, gui);
        PlayerPrefs.SetInt(ABPlatform.IsSimulateModeKey_Script, script);
        try
        {
            Application.Platform = platform;
            // Opened before Fresh because the lines checked below are written during
            // initialization.
            using var log = new LogCapture();
            var p = Fresh();
            // Logged before the platform is known: false at boot whatever is stored.
            Assert.Contains(("IsDevelopeMode: False", LogType.Log), log.Lines);
            Assert.Contains(("IsSumilateMode Script: False", LogType.Log), log.Lines);
            Assert.Equal(isDevelop, p.IsDevelopeMode());
            Assert.Equal(isSimulate, p.IsSumilateMode_Config());
            Assert.Equal(isSimulate, p.IsSumilateMode_GUI());
            Assert.Equal(isSimulate, p.IsSumilateMode_Script());
        }
        finally
        {
            // The fixture does not clear PlayerPrefs, so the keys are deleted in the finally
            // block, which also runs after a failed assertion; otherwise the next row or test
            // would start with them.
            PlayerPrefs.DeleteKey(ABPlatform.IsDevelopeModeKey);
            PlayerPrefs.DeleteKey(ABPlatform.IsSimulateModeKey_Config);
            PlayerPrefs.DeleteKey(ABPlatform.IsSimulateModeKey_GUI);
            PlayerPrefs.DeleteKey(ABPlatform.IsSimulateModeKey_Script);
        }
    }

    [Fact]
    public void EditorPersistentRootIsTheWorkingFolder()
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        Assert.Equal("file://" + Directory.GetCurrentDirectory().Replace("\\", "/"), ABPlatform.GetPersistentRelativeUrl());
        // The platform changes without a cache reset in between, so GetPersistentRelativeUrl has
        // to look at it on every call instead of keeping its first answer.
        Application.Platform = RuntimePlatform.WindowsPlayer;
        Assert.Equal("file://" + Application.DataPath + "/PersistentAssets", ABPlatform.GetPersistentRelativeUrl());
    }

    public void Dispose() => mDevice.Dispose();
}
