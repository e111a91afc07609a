using Base;
using Kiln;

namespace Frame;

/// <summary>
/// A development build's live reload trigger: watches a module assembly on disk (the build output of the
/// module's project) and, once the running module has started and the file has changed and stayed the same
/// for one look, loads it in place of the running module (<see cref="HotfixReload.Reload"/>). Its debug
/// symbols come along when a .pdb lies beside it. A frame or two later it says whether the old module's
/// context went away, and if not, that something still holds it.
/// </summary>
public sealed class HotfixModuleWatcher : Behaviour
{
    /// <summary>Seconds of unscaled time between two looks at the file.</summary>
    public const double POLL_SECONDS = 0.5;
    /// <summary>Frames after a reload before the old context is looked for (destroys run at the end of a frame).</summary>
    public const int CHECK_AFTER_FRAMES = 2;

    private string mModulePath = string.Empty;
    private (DateTime Time, long Length) mLoaded;
    private (DateTime Time, long Length)? mSeen;
    private double mNextLook;
    private WeakReference? mOld;
    private int mCheckAt;

    /// <summary>Reloads done by this watcher.</summary>
    public int Reloads { get; private set; }

    /// <summary>True once the context of the module before the last reload was found collected; false while it was not (yet).</summary>
    public bool LastUnloaded { get; private set; }

    /// <summary>The module assembly watched. The file as it is when set is the build already running: only a later change reloads.</summary>
    public string ModulePath
    {
        get => mModulePath;
        set
        {
            mModulePath = value;
            mLoaded = Stamp();
            mSeen = null;
        }
    }

    private (DateTime, long) Stamp()
    {
        var info = new FileInfo(ModulePath);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }

    public override void Update()
    {
        if (mOld != null && Time.FrameCount >= mCheckAt) CheckUnloaded();
        double now = Time.UnscaledTimeDouble;
        if (now < mNextLook || ModulePath.Length == 0) return;
        mNextLook = now + POLL_SECONDS;
        (DateTime, long) stamp = Stamp();
        if (stamp == mLoaded || stamp.Item2 <= 0) { mSeen = null; return; }
        // A build still writing the file changes it between two looks: wait until it holds still.
        if (mSeen != stamp) { mSeen = stamp; return; }
        if (HotfixGameMainLogic.Instance?.MainLogicHotfixObj == null) return;
        mSeen = null;
        mLoaded = stamp;
        TryReload();
    }

    private void TryReload()
    {
        byte[] dll;
        byte[]? pdb;
        try
        {
            dll = File.ReadAllBytes(ModulePath);
            string symbols = Path.ChangeExtension(ModulePath, ".pdb");
            pdb = File.Exists(symbols) ? File.ReadAllBytes(symbols) : null;
        }
        catch (IOException e)
        {
            // Still locked by the build: the next change of the stamp tries again.
            Debuger.LogWarning("module " + ModulePath + " not readable yet: " + e.Message);
            mLoaded = default;
            return;
        }
        try
        {
            mOld = HotfixReload.Reload(dll, pdb);
            Reloads++;
            LastUnloaded = false;
            mCheckAt = Time.FrameCount + CHECK_AFTER_FRAMES;
            Debuger.Log("module reloaded from " + ModulePath);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or FileLoadException or TypeLoadException or MissingMethodException)
        {
            Debuger.LogError("module " + ModulePath + " not reloaded: " + e.Message);
        }
    }

    private void CheckUnloaded()
    {
        WeakReference old = mOld!;
        mOld = null;
        LastUnloaded = HotfixReload.IsUnloaded(old);
        if (LastUnloaded) Debuger.Log("the module before the reload is unloaded");
        else Debuger.LogWarning("the module before the reload is still loaded: an object, delegate or type of it is held outside it");
    }
}
