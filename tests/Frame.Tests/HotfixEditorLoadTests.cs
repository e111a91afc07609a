/*
 * Checks that, on the Windows editor platform, HotfixManager takes its module from loose files
 * found relative to the working folder and runs the load callback before Load returns. The
 * constructor moves the process into a fresh temporary folder and sets the platform and machine
 * name, and Dispose undoes this. The test writes the module to the path its mode expects, then
 * loads it and reads the captured log to see which path was used. Working folder, environment
 * variable and platform are process-wide state, so the restoring matters to tests that run
 * afterwards.
 */
using Base;
using Kiln;

namespace Frame.Tests;

/// <summary>The desktop development setup: the module read from loose files below the working folder.</summary>
public sealed class HotfixEditorLoadTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();
    /// <summary>
    /// Field initialisers run before the constructor body, so the old values are captured before it
    /// changes them.
    /// </summary>
    private readonly string mOldFolder = Directory.GetCurrentDirectory();
    private readonly string mFolder = Directory.CreateTempSubdirectory("hotfix-editor").FullName;
    private readonly string? mOldMachine = Environment.GetEnvironmentVariable("computername");
    private readonly ABPlatform.Platform mOldPlatform = ABPlatform.Instance.CurRuntimePlatform;

    public HotfixEditorLoadTests()
    {
        Directory.SetCurrentDirectory(mFolder);
        Application.Platform = RuntimePlatform.WindowsEditor;
        ABPlatform.Instance.CurRuntimePlatform = ABPlatform.Platform.WindowsEditor;
        // This name becomes part of the file name looked for in develop mode: Code_DEVBOX.dll.
        Environment.SetEnvironmentVariable("computername", "DEVBOX");
        CoroutineManager.Instance.Initialize();
    }

    public void Dispose()
    {
        // Leave the temporary folder before deleting it, because Windows refuses to delete a
        // process's current folder.
        Directory.SetCurrentDirectory(mOldFolder);
        Application.Platform = RuntimePlatform.Android;
        ABPlatform.Instance.CurRuntimePlatform = mOldPlatform;
        Environment.SetEnvironmentVariable("computername", mOldMachine);
        mEngine.Dispose();
        HotfixManager.Instance.Reset();
        try { Directory.Delete(mFolder, true); }
        catch (IOException) { }
    }

    private static void Write(string rRelative, byte[] rBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rRelative)!);
        File.WriteAllBytes(rRelative, rBytes);
    }

    [Theory]
    [InlineData("develop", "---Simulate load hotfix dll: Temp/Bin/Debug/Code_DEVBOX.dll")]
    [InlineData("script", "---Simulate load ab: Assets/Art/Hotfix/Libs/Hotfix.bytes")]
    public void Editor_development_modes_load_the_module_from_loose_files(string mode, string logLine)
    {
        // The two cases differ in this key alone; the keys below are 1 in both.
        PlayerPrefs.SetInt(HotfixAssetLoader.EditorDevelopKey, mode == "develop" ? 1 : 0);
        PlayerPrefs.SetInt(ABPlatform.IsDevelopeModeKey, 1);
        PlayerPrefs.SetInt(ABPlatform.IsSimulateModeKey_Script, 1);
        if (mode == "develop") Write("Temp/Bin/Debug/Code_DEVBOX.dll", HotfixTestModuleFile.Bytes);
        else Write("Assets/Art/Hotfix/Libs/Hotfix.bytes", HotfixTestModuleFile.Bytes);

        using var log = new LogCapture();
        int called = 0;
        HotfixManager.Instance.Initialize();
        HotfixManager.Instance.Load(() => called++);
        Assert.Equal(1, called); // loose files need no frame
        Assert.NotNull(HotfixManager.Instance.GetType("Hotfix.Test.Calc"));
        Assert.True(log.Has(logLine, LogType.Log));
        // No metadata step in the editor.
        Assert.False(log.Has("AOT metadata bundle not found", LogType.Warning));
    }
}
