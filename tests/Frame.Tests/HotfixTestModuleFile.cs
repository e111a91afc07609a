using System.Reflection;
using Kiln;

namespace Frame.Tests;

/// <summary>The test module built beside these tests, loaded fresh into the host for each test.</summary>
internal static class HotfixTestModuleFile
{
    public const string AssemblyName = "HotfixTestModule";

    private static byte[]? sBytes;

    public static string Path
    {
        get
        {
            // bin/<configuration>/net10.0/ of this project → the same folder of the module's project.
            string here = AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar);
            string framework = System.IO.Path.GetFileName(here);
            string configuration = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(here)!);
            string tests = System.IO.Path.GetFullPath(System.IO.Path.Combine(here, "..", "..", "..", ".."));
            return System.IO.Path.Combine(tests, "HotfixTestModule", "bin", configuration, framework, AssemblyName + ".dll");
        }
    }

    public static byte[] Bytes => sBytes ??= File.ReadAllBytes(Path);

    /// <summary>A host with a freshly loaded copy of the module (its statics start empty).</summary>
    public static HotfixManager LoadFresh()
    {
        HotfixManager manager = HotfixManager.Instance;
        manager.Initialize();
        manager.InitApp(Bytes, null);
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        HotfixGameMainLogic.Instance = null;
        return manager;
    }

    /// <summary>Everything the module recorded since the last read.</summary>
    public static string TakeProbe() => (string)HotfixManager.Instance.InvokeStatic("Hotfix.Test.Probe", "Take")!;

    public static Assembly Module => HotfixManager.Instance.Assembly!;
}
