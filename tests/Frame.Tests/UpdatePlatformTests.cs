/*
 * Runs the hotfix update end to end against a local file server, with server address, channel and
 * public key coming from the platform settings. The test builds a signed pack on disk, serves it,
 * switches the platform to Android and steps the engine until the update task ends. It then checks
 * the cache folder and the registry, and repeats the run with a key that does not match. Platform,
 * settings and locations are process-wide state, so they are set before the run and put back in
 * Dispose.
 */
using Base;
using Kiln;

namespace Frame.Tests;

/// <summary>The update run as the boot runs it: through the platform service's settings, folders and addresses.</summary>
public sealed class UpdatePlatformTests : IDisposable
{
    private readonly string mTop = Directory.CreateTempSubdirectory("updplatform").FullName;
    private readonly RuntimePlatform mPlatform = Application.Platform;

    public void Dispose()
    {
        // The platform goes back first, so that whatever is cached after the reset is worked out
        // for the restored platform.
        Application.Platform = mPlatform;
        ABPlatform.ResetCaches();
        ABPlatform.Instance.ResVersion = string.Empty;
        UpdateLocations.Current = null;
        Directory.Delete(mTop, true);
    }

    [Fact]
    public void TheBootsUpdateFillsThePlatformCacheFolderFromTheServerNamedByTheSettings()
    {
        (string privateKey, string publicKey) = ManifestSignature.CreateKeyPair();
        // The folders below www must spell the address the settings lead to: GAME_PATCH,
        // CHANNEL_ID, platform, then output/res_1.
        string pack = Path.Combine(mTop, "www", "patch", "official", "android", "output", "res_1");
        byte[] module = new byte[3000];
        new Random(1).NextBytes(module);
        var manifest = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 3 };
        manifest.Entries.Add("assets/hotfix/hotfix_release.ab", new ABVersionEntry
        {
            N = "assets/hotfix/hotfix_release.ab", V = 2, A = 1, E = "m.ab", D = Array.Empty<string>(), B = ManifestSignature.HashText(module),
        });
        // The folder "2" is the entry's V and "m.ab" its E, which together end the download
        // address checked below.
        UtilTool.WriteAllBytes(Path.Combine(pack, "2", "m.ab"), module);
        string text = manifest.ToFileText();
        File.WriteAllText(Path.Combine(pack, "ABVersionConver_1.Bin"), text);
        File.WriteAllText(Path.Combine(pack, "ABVersionConver_1.Bin.sig"), ManifestSignature.Sign(text, privateKey));
        File.WriteAllText(Path.Combine(pack, "ABVersion_MD5_1.Bin"), UtilTool.GetMD5String(text));
        using var server = new TestFileServer(Path.Combine(mTop, "www"));

        using var engine = HeadlessEngine.Start();
        Application.Platform = RuntimePlatform.Android;
        ABPlatform.ResetCaches();
        ABPlatform platform = ABPlatform.Instance;
        platform.CurRuntimePlatform = ABPlatform.Platform.Android;
        platform.GameSetting = new Dictionary<string, object> { ["GAME_VERSION"] = "1.0.0", ["GAME_PATCH"] = "patch" };
        platform.GameConfig = new Dictionary<string, object>
        {
            ["GAME_UPDATE_URL"] = server.BaseUrl, ["CHANNEL_ID"] = "official", ["MANIFEST_PUBLIC_KEY"] = publicKey,
        };
        UpdateLocations.Current = null;

        // The task advances while the engine is stepped, so it is driven by RunUntil instead of
        // being awaited.
        Task<bool> task = HotfixUpdater.Instance.InitHotfixRes();
        engine.RunUntil(() => task.IsCompleted, 3000);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());

        string cache = engine.PersistentDataPath + "/Caching/";
        Assert.Equal(cache, ABPlatform.HttpDownloadingPath);
        // ResVersion 3 of the manifest is shown padded to four digits.
        Assert.Equal("0003", platform.ResVersion);
        Assert.True(ABLoaderVersion.Instance.TryGetValue("assets/hotfix/hotfix_release.ab", out ABLoadEntry? entry));
        // The cached file lies directly in the cache folder; the version folder is part of the
        // server address alone.
        Assert.Equal(cache + "m.ab", entry!.ABPath);
        Assert.Equal(server.BaseUrl + "patch/official/android/output/res_1/2/m.ab", entry.UrlPath);
        Assert.Equal(module, File.ReadAllBytes(entry.ABPath));
        Assert.Equal(UtilTool.GetMD5String(text), File.ReadAllText(cache + "ABVersion_MD5_1.Bin"));

        // A key in the settings that did not sign the pack refuses it.
        platform.GameConfig["MANIFEST_PUBLIC_KEY"] = ManifestSignature.CreateKeyPair().PublicKey;
        // The second run picks up the replaced key from GameConfig without a cache reset. The task
        // wraps its error in an AggregateException, hence InnerException.
        Task<bool> refused = HotfixUpdater.Instance.InitHotfixRes();
        engine.RunUntil(() => refused.IsCompleted, 3000);
        Assert.Equal(UpdateFailure.SignatureRefused, Assert.IsType<UpdateException>(refused.Exception!.InnerException).Cause);

        // The request time-out comes from the settings, within bounds.
        var locations = new ABPlatformUpdateLocations();
        Assert.Equal(UpdateRequest.DEFAULT_TIMEOUT, locations.RequestTimeout);
        // One locations object sees each new value, so the setting is read on every call. Numbers
        // and numeric text count, 0 and "soon" give the default, and 100000 is cut to MAX_TIMEOUT.
        foreach ((object value, int seconds) in new (object, int)[] { (4, 4), ("7", 7), (0, UpdateRequest.DEFAULT_TIMEOUT), ("soon", UpdateRequest.DEFAULT_TIMEOUT), (100000, ABPlatformUpdateLocations.MAX_TIMEOUT) })
        {
            platform.GameConfig[ABPlatformUpdateLocations.RequestTimeoutName] = value;
            Assert.Equal(seconds, locations.RequestTimeout);
        }

        // So does the concurrent download: off unless it names a number of requests, and never more than the cap.
        Assert.Equal(0, locations.ConcurrentDownloads);
        // Here a negative number or unreadable text means 0, which is off, while 1000 is cut to
        // the cap.
        foreach ((object value, int count) in new (object, int)[] { (4, 4), ("8", 8), (0, 0), (-3, 0), ("many", 0), (1000, BuildSettings.MaxConcurrentDownloads) })
        {
            platform.GameConfig[BuildSettings.ConcurrentDownloadsName] = value;
            Assert.Equal(count, locations.ConcurrentDownloads);
        }
    }
}
