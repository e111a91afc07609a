/*
 * Measures a complete start: each iteration picks a cache folder, runs StartToLobby on a new
 * engine and afterwards tears down the engine and the static state. The server and the warm folder
 * live for the whole run, while a cold folder lasts one iteration. Creating and deleting folders
 * happens in the iteration hooks, outside the measured time. An iteration must hold a single
 * start, because mEngine keeps only the latest engine for disposal.
 */
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Frame;
using Kiln;
using Server;

namespace Bench;

/// <summary>
/// Time from the start of the update to the module's lobby, headless: the resource pack the client build
/// makes (src/Client/bin/&lt;configuration&gt;/net10.0/UpdatePack) served by the embedded update server on
/// loopback, the update run, the module loaded from its bundle and its main logic started. Cold: a fresh
/// cache folder, so the whole pack is downloaded; warm: the same folder again, nothing to download.
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 9, invocationCount: 1)]
public class HotfixStartBenchmark
{
    private UpdateServer mServer = null!;
    private string mPublicKey = string.Empty;
    private string mWarmCache = string.Empty;
    /// <summary>
    /// Folder used by the next start; Cleanup compares it with mWarmCache to decide whether to
    /// delete it.
    /// </summary>
    private string mCache = string.Empty;
    private HeadlessEngine? mEngine;

    private static string ClientOutput()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "BattleClient.slnx"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("run the benchmark from the repository");
        // Release is tried first, so a Debug build is used only if Release has no UpdatePack
        // folder.
        foreach (string configuration in new[] { "Release", "Debug" })
        {
            string output = Path.Combine(dir, "src", "Client", "bin", configuration, "net10.0");
            if (Directory.Exists(Path.Combine(output, "UpdatePack"))) return output;
        }
        throw new InvalidOperationException("build the client first: its build makes the resource pack");
    }

    [GlobalSetup]
    public void Setup()
    {
        string output = ClientOutput();
        // Trimmed because a trailing line break in the file would otherwise become part of the
        // key.
        mPublicKey = File.ReadAllText(Path.Combine(output, "manifest-public-key.txt")).Trim();
        mServer = new UpdateServer(Path.Combine(output, "UpdatePack"));
        mWarmCache = Directory.CreateTempSubdirectory("hotfix-warm").FullName;
        mCache = mWarmCache;
        StartToLobby(); // fills the warm cache
        // Called by hand, as this start belongs to no iteration. mCache equals mWarmCache here, so
        // the filled folder survives.
        Cleanup();
    }

    [IterationSetup(Target = nameof(Cold))]
    public void ColdSetup() => mCache = Directory.CreateTempSubdirectory("hotfix-cold").FullName;

    [IterationSetup(Target = nameof(Warm))]
    public void WarmSetup() => mCache = mWarmCache;

    [IterationCleanup]
    public void Cleanup()
    {
        // The engine goes first, before the folder it worked with is deleted.
        mEngine?.Dispose();
        mEngine = null;
        // Static members outlive the engine; left set, they would carry this start's main logic
        // and hooks into the next one.
        HotfixGameMainLogic.Instance = null;
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        if (mCache != mWarmCache)
        {
            // A folder that cannot be deleted because of an I/O error is left behind rather than
            // ending the run.
            try { Directory.Delete(mCache, true); }
            catch (IOException) { }
        }
    }

    [Benchmark(Baseline = true)]
    public object Cold() => StartToLobby();

    [Benchmark]
    public object Warm() => StartToLobby();

    private object StartToLobby()
    {
        mEngine = HeadlessEngine.Start();
        mEngine.IdleWaitMilliseconds = 1;
        // Set before the update starts, so that it works with this iteration's folder, the local
        // server and the key of the same build.
        UpdateLocations.Current = new FolderUpdateLocations(mCache, mServer.BaseUrl, "patch", "official", rManifestPublicKey: mPublicKey);
        Task<bool> update = HotfixUpdater.Instance.InitHotfixRes();
        // The engine is stepped until the task ends, with a limit so that a stuck update cannot
        // hang the benchmark.
        mEngine.RunUntil(() => update.IsCompleted, 6000);
        // Covers a faulted or cancelled task; without this check the module would be loaded from
        // an incomplete cache.
        if (!update.IsCompletedSuccessfully) throw new InvalidOperationException("update failed: " + update.Exception);

        var main = new SceneObject("Main").AddComponent<HotfixGameMainLogic>();
        main.MainLogicScript = "Hotfix.Core.GameMainLogic";
        main.BattleScript = "Hotfix.Core.BattleLogic";
        CoroutineManager.Instance.Initialize();
        HotfixManager.Instance.Initialize();
        bool started = false;
        // Runs once the module is loaded. The flag is set last, so the wait below ends only after
        // the main logic has been initialised.
        HotfixManager.Instance.Load(() =>
        {
            UIItemPoolObj.Instance.Initialize();
            main.Initialize();
            started = true;
        });
        mEngine.RunUntil(() => started, 600);
        return main.MainLogicHotfixObj!;
    }

    [GlobalCleanup]
    public void Teardown()
    {
        // Stops the server before removing the warm folder, which the iteration cleanup leaves
        // alone.
        mServer.Dispose();
        try { Directory.Delete(mWarmCache, true); }
        catch (IOException) { }
    }
}
