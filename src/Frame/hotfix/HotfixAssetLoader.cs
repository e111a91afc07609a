/*
 * Chooses where the module's bytes come from and hands them to the caller in one request object.
 * In the Windows editor a preference can select a debug build by path, or script simulation can
 * read loose files; both call back before Load returns. Otherwise a bundle is opened by the
 * HotfixLoader coroutine, and the callback runs when its asset is delivered.
 */
using Base;
using Kiln;

namespace Frame;

/// <summary>Finds the module's bytes: in its bundle of the loader registry, or as loose files in an editor setup.</summary>
public sealed partial class HotfixAssetLoader : TSingleton<HotfixAssetLoader>
{
    public const string EditorDevelopKey = "EditorModel_Develop";
    public const string ReleaseBundle = "assets/hotfix/hotfix_release.ab";
    public const string EditorBundle = "assets/hotfix/hotfix.ab";

    private HotfixAssetLoader()
    {
    }

    /// <summary>The asset inside the device bundle: Assets/Art/Hotfix/Libs/Hotfix_Release.bytes.</summary>
    public static string ReleaseAssetName => HotfixManager.HotfixDllDir + "Hotfix" + string.Format("_{0}.bytes", "Release");

    /// <summary>The asset inside the editor bundle: Assets/Art/Hotfix/Libs/Hotfix.bytes.</summary>
    public static string EditorAssetName => HotfixManager.HotfixDllDir + "Hotfix" + ".bytes";

    /// <summary>
    /// On the bundle route endCb does not run if the bundle cannot be had; LoadFailed reports that
    /// case instead.
    /// </summary>
    public void Load(Action<HotfixLoaderRequest> endCb)
    {
        var request = new HotfixLoaderRequest();
        bool editor = Application.Platform == RuntimePlatform.WindowsEditor;
        if (editor)
        {
            // Only paths are filled in here; DllBytes stays unset, which makes HotfixApp_Reflect
            // open the module by path. The file name carries the machine name, so a machine called
            // PC1 loads Code_PC1.dll.
            if (PlayerPrefs.GetInt(EditorDevelopKey) == 1)
            {
                string machine = Environment.GetEnvironmentVariable("computername") ?? string.Empty;
                request.DLLPath = HotfixManager.HotfixDebugDllDir + string.Format("Code_{0}.dll", machine);
                request.PDBPath = HotfixManager.HotfixDebugDllDir + string.Format("Code_{0}.pdb", machine);
                Kiln.Debug.Log("---Simulate load hotfix dll: " + request.DLLPath);
                endCb(request);
                return;
            }
            if (ABPlatform.Instance.IsSumilateMode_Script())
            {
                string dll = EditorAssetName;
                Kiln.Debug.Log("---Simulate load ab: " + dll);
                request.DllBytes = File.ReadAllBytes(dll);
                string pdb = HotfixManager.HotfixPDBDir + "Hotfix" + "_PDB.bytes";
                // Symbols are optional, whereas a missing assembly file throws from the read
                // above.
                request.PdbBytes = File.Exists(pdb) ? File.ReadAllBytes(pdb) : null;
                endCb(request);
                return;
            }
        }

        string bundle = editor ? EditorBundle : ReleaseBundle;
        string asset = editor ? EditorAssetName : ReleaseAssetName;
        CoroutineManager.Instance.Start(HotfixLoader(bundle, asset, rAsset =>
        {
            // An absent asset, or one that is not text, leaves DllBytes unset, yet the callback
            // still runs.
            if (rAsset is TextAsset text) request.DllBytes = text.Bytes;
            endCb(request);
        }));
    }
}
