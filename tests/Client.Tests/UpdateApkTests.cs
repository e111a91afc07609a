using Frame;
using Kiln;
using StandIn;

namespace Client.Tests;

public sealed class UpdateApkTests : IDisposable
{
    private const string Version = "1.0.1";
    private readonly UpdateTestPack mPack = new();
    private readonly byte[] mApk = UpdateTestPack.Bytes(7, 200_000);
    private readonly AndroidStandIn mAndroid = AndroidStandIn.Install();
    /// <summary>
    /// The source package, kept in the pack's top folder; the downloaded copy is LocalApk, in the
    /// cache folder, so comparing LocalApk with mApk checks the transfer.
    /// </summary>
    private readonly string mApkFile;

    public UpdateApkTests()
    {
        mApkFile = Path.Combine(mPack.Top, Version + ".apk");
        File.WriteAllBytes(mApkFile, mApk);
        mPack.Pack(UpdateTestPack.Bundles(1, nOthers: 0));
        // This second run names the package as well. The tests rely on it to put the apk under the
        // web folder together with exactly one .sha256 file.
        new Tools.PackTool().Pack(new Tools.PackSettings
        {
            OutputRoot = mPack.Www, Patch = UpdateTestPack.Patch, Channel = UpdateTestPack.Channel, Packages = new[] { mApkFile },
        }, UpdateTestPack.Bundles(1, nOthers: 0));
    }

    public void Dispose()
    {
        AndroidRuntime.Uninstall(mAndroid);
        mPack.Dispose();
    }

    private string LocalApk => Path.Combine(mPack.Cache, Version + ".apk");

    /// <summary>
    /// The base must end with a slash, since the path is simply appended. ErrorLines uses the
    /// result as a prefix to pick out failures of this package.
    /// </summary>
    private string ApkUrl(string rBase) => rBase + "1.0.0/1001/android/build/" + Version + ".apk";

    /// <summary>Runs the download routine on a fresh view; counts the end and failure actions.</summary>
    private (ApkLoadingView View, int Ends, int Fails, List<int> Progress) Download(HeadlessEngine engine, string rBaseUrl, int nMaxFrames = 3000)
    {
        // Set before the coroutine starts, so that the download goes to the server of this call
        // and not to that of an earlier one.
        UpdateLocations.Current = mPack.Locations(rBaseUrl);
        var view = new SceneObject("panel").AddComponent<ApkLoadingView>();
        int ends = 0, fails = 0;
        var progress = new List<int>();
        bool finished = false;
        // Wrap is a local iterator: it shares the counters and the finished flag with this method,
        // and it advances as RunUntil runs frames.
        Base.CoroutineManager.Instance.Start(Wrap());
        engine.RunUntil(() => finished, nMaxFrames);
        return (view, ends, fails, progress);

        System.Collections.IEnumerator Wrap()
        {
            // The flag is set after the whole routine has returned, not at the first end action,
            // because a run with retries calls that action several times.
            yield return view.DownloadApk(Version, (done, total) => { Assert.Equal(100, total); progress.Add(done); }, () => ends++, () => fails++);
            finished = true;
        }
    }

    private int ErrorLines(string rUrl)
    {
        // The list is counted under its own lock, so code that takes the same lock cannot add an
        // entry midway.
        lock (mPack.Log) return mPack.Log.Count(l => l.Type == LogType.Error && l.Text.StartsWith(rUrl, StringComparison.Ordinal));
    }

    private int SaveLines()
    {
        // The log covers the whole test, so after two downloads this is the sum of both.
        lock (mPack.Log) return mPack.Log.Count(l => l.Text.StartsWith("Save Apk: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ThreeFailuresThenSuccess_RetriesAndEndsOncePerAttempt()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        using var flaky = new TestFileServer(mPack.Www, Version + ".apk", nCutCount: 3);
        var run = Download(engine, flaky.BaseUrl);

        Assert.Equal(3, ErrorLines(ApkUrl(flaky.BaseUrl)));
        Assert.Equal(1, SaveLines());
        // The end action runs once per attempt, failed ones included: 3 cut transfers plus the
        // good one make 4. The failure action stays at 0 because the retries were not used up, and
        // downloadTryTimes counts just the 3 failures.
        Assert.Equal(4, run.Ends);
        Assert.Equal(0, run.Fails);
        Assert.Equal(3, run.View.downloadTryTimes);
        Assert.Equal(mApk, File.ReadAllBytes(LocalApk));
        Assert.All(run.Progress, p => Assert.InRange(p, 1, 100));
        // Cut transfers must not leave their temporary files behind in the cache.
        Assert.Empty(Directory.GetFiles(mPack.Cache, "*.tmp-*"));
    }

    [Fact]
    public void APackageLeftFromAnEarlierRunIsUsedOnlyWhenItMatchesTheServersDigest()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        Directory.CreateDirectory(mPack.Cache);
        File.WriteAllBytes(LocalApk, mApk);
        // Taken as a baseline, so that the difference below covers this download alone.
        int before = mPack.Server.RequestCount;
        var present = Download(engine, mPack.Server.BaseUrl);
        Assert.Equal((1, 0), (present.Ends, SaveLines()));
        Assert.Equal(1, mPack.Server.RequestCount - before); // the digest only

        // A truncated or stale file under the package's name is downloaded again.
        File.WriteAllBytes(LocalApk, mApk.AsSpan(0, 1000).ToArray());
        var stale = Download(engine, mPack.Server.BaseUrl);
        // The first download saved nothing, so the single save line belongs to this one.
        Assert.Equal((1, 1), (stale.Ends, SaveLines()));
        Assert.Equal(mApk, File.ReadAllBytes(LocalApk));
        Assert.True(mPack.Logged("does not match the server's digest", LogType.Warning));
    }

    [Fact]
    public void WithoutADigestOnTheServer_APresentPackageIsHeldToTheSizeTheServerReports_WithoutAWarning()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        // Single throws unless exactly one digest file exists, so the test cannot go on with a
        // digest still published.
        File.Delete(Directory.GetFiles(mPack.Www, Version + ".apk.sha256", SearchOption.AllDirectories).Single());
        Directory.CreateDirectory(mPack.Cache);
        File.WriteAllBytes(LocalApk, mApk);
        int before = mPack.Server.RequestCount;
        var present = Download(engine, mPack.Server.BaseUrl);
        Assert.Equal((1, 0), (present.Ends, SaveLines()));
        Assert.Equal(2, mPack.Server.RequestCount - before); // the digest (404) and the package's size

        // A file of another size under the package's name is downloaded again, and taken whole.
        File.WriteAllBytes(LocalApk, mApk.AsSpan(0, 1000).ToArray());
        var other = Download(engine, mPack.Server.BaseUrl);
        // With no digest, 1000 bytes against the reported 200,000 is enough to reject the file;
        // the size check logs no mismatch warning, as asserted below.
        Assert.Equal((1, 1), (other.Ends, SaveLines()));
        Assert.Equal(mApk, File.ReadAllBytes(LocalApk));
        Assert.False(mPack.Logged("does not match", LogType.Warning));
    }

    [Fact]
    public void After21FailuresThePanelOffersARetry_NotAnInstallOfAMissingFile()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.25f);
        using var flaky = new TestFileServer(mPack.Www, Version + ".apk", nCutCount: 21);
        UpdateLocations.Current = mPack.Locations(flaky.BaseUrl);
        var root = new SceneObject("root");
        // The root is set before LoadAPK, which creates the panel beneath it.
        ApkUpdater.Instance.PanelRoot = root.Transform;
        ApkUpdater.Instance.LoadAPK(Version);
        ApkLoadingView view = ApkLoadingView.Instance!;
        Assert.Same(root.Transform, view.Transform.Parent);
        Assert.NotNull(view.btn_ok);
        Assert.False(view.btn_ok!.ActiveSelf);

        engine.RunUntil(() => view.IsFailed, 4000);
        // One fewer than the server's 21 cuts: the count of error lines is not the count of cuts,
        // so keep them apart when changing either.
        Assert.Equal(20, ErrorLines(ApkUrl(flaky.BaseUrl)));
        Assert.Equal(0, SaveLines());
        Assert.False(File.Exists(LocalApk));
        Assert.True(view.btn_ok.ActiveSelf);
        Assert.Equal("Download failed, press to retry", view.Content);

        // The button retries; the server now answers, and only then does it install.
        view.OnClickOK();
        // The same button serves both purposes: this first press starts the download again and
        // must install nothing. The press after the content becomes "reboot_app" installs.
        Assert.Empty(mAndroid.InstalledPackages);
        engine.RunUntil(() => view.Content == "reboot_app", 400);
        Assert.Equal(mApk, File.ReadAllBytes(LocalApk));
        view.OnClickOK();
        Assert.Equal(new[] { view.apkFullPath }, mAndroid.InstalledPackages);
        Assert.Equal(LocalApk, view.apkFullPath);
        Assert.True(mPack.Logged("install apk:" + LocalApk));
    }

    [Fact]
    public void InstallRefusesAnEmptyPath_AndReportsAMissingAndroidSide()
    {
        using var engine = HeadlessEngine.Start();
        var view = new SceneObject("panel").AddComponent<ApkLoadingView>();
        engine.Step();
        Assert.False(view.InstallApk(string.Empty));
        Assert.True(view.InstallApk(mApkFile));
        // One entry shows that the refused empty path never reached the Android side.
        Assert.Equal(new[] { mApkFile }, mAndroid.InstalledPackages);

        // Without an Android side the installer class cannot be opened: logged, and the install reports false.
        AndroidRuntime.Uninstall(mAndroid);
        // Cleared so that the check below proves the new view registered itself, rather than
        // finding the earlier one.
        ApkLoadingView.Instance = null;
        var orphan = new SceneObject("panel2").AddComponent<ApkLoadingView>();
        engine.Step();
        Assert.Same(orphan, ApkLoadingView.Instance);
        Assert.True(mPack.Logged("apk installer class unavailable"));
        Assert.False(orphan.InstallApk(mApkFile));
        Assert.True(mPack.Logged("is not open"));
        // Still the entry from the first view: the failed install added none.
        Assert.Single(mAndroid.InstalledPackages);
    }
}
