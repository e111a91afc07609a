using System.Collections;
using System.Reflection;
using Base;
using Kiln;

namespace Frame;

/// <summary>The module host: the module is an assembly loaded into this process and reached by reflection.</summary>
public class HotfixApp_Reflect : HotfixApp
{
    /// <summary>Names of the text assets of "/aotdlls.ab" whose metadata is supplemented, in this order.</summary>
    public static readonly string[] AOTMetaAssemblyNames = { "Base.dll", "Frame.dll", "ThridLib.dll", "mscorlib.dll", "System.dll", "System.Core.dll" };

    public const string AOTBundleName = "/aotdlls.ab";

    /// <summary>The metadata bundle of the web build, fetched rather than opened.</summary>
    public const string AOTBundleNameWebGL = "/aotdlls_7ebcd69fdd97c3d3d7b84bd66ab22052.ab";

    public Assembly? mApp;

    private readonly HotfixMethodCache mMethods = new();
    private readonly Dictionary<string, Type?> mTypeByName = new(StringComparer.Ordinal);
    private Type[]? mTypes;

    ~HotfixApp_Reflect()
    {
        mApp = null;
    }

    public override Assembly? Assembly => mApp;

    /// <summary>
    /// Load the module into a collectible context, so that <see cref="Unload"/> can let it go (a development
    /// build's live reload, <see cref="HotfixReload"/>). Takes effect at the next <see cref="InitApp(byte[], byte[])"/>.
    /// </summary>
    public bool Collectible { get; set; }

    public override void Load(Action? endCb)
    {
        HotfixAssetLoader.Instance.Load(rRequest => OnRequest(rRequest, endCb));
    }

    private void OnRequest(HotfixLoaderRequest rRequest, Action? endCb)
    {
        if (Application.Platform == RuntimePlatform.WebGLPlayer)
        {
            CoroutineManager.Instance.Start(LoadMetadataForAOTAssemblyWebGL(() =>
            {
                InitApp(rRequest.DllBytes, rRequest.PdbBytes);
                if (mApp != null) ProtoTypeResolver.Register(mApp);
                endCb?.Invoke();
            }));
            return;
        }
        if (Application.Platform == RuntimePlatform.WindowsEditor)
        {
            if (rRequest.DllBytes != null)
                InitApp(rRequest.DllBytes, rRequest.PdbBytes);
            else
                InitApp(rRequest.DLLPath, rRequest.PDBPath);
        }
        else
        {
            LoadMetadataForAOTAssembly();
            InitApp(rRequest.DllBytes, rRequest.PdbBytes);
        }
        if (mApp != null) ProtoTypeResolver.Register(mApp);
        endCb?.Invoke();
    }

    /// <summary>
    /// Supplements the compiled framework with the metadata images shipped in "/aotdlls.ab" below the
    /// read-only data folder. A missing bundle or asset is logged and skipped: the framework assemblies are
    /// complete on this runtime, so the module still loads.
    /// </summary>
    public void LoadMetadataForAOTAssembly()
    {
        string path = Application.DataPath + AOTBundleName;
        AssetBundle? bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle == null)
        {
            Debuger.LogWarning("AOT metadata bundle not found: " + path);
            return;
        }
        SupplementFrom(bundle);
    }

    /// <summary>The web build's metadata step: the bundle is fetched through a web request, then used as on a device.</summary>
    public IEnumerator LoadMetadataForAOTAssemblyWebGL(Action endCb)
    {
        string url = Application.DataPath + AOTBundleNameWebGL;
        if (!url.Contains("://", StringComparison.Ordinal)) url = "file://" + url;
        using (WebRequest request = WebRequest.GetAssetBundle(url))
        {
            yield return request.SendWebRequest();
            AssetBundle? bundle = request.Result == WebRequestResult.Success ? request.DownloadHandler.AssetBundle : null;
            if (bundle == null)
                Debuger.LogWarning("AOT metadata bundle not fetched: " + url + " " + request.Error);
            else
                SupplementFrom(bundle);
        }
        endCb();
    }

    private static void SupplementFrom(AssetBundle rBundle)
    {
        try
        {
            foreach (string name in AOTMetaAssemblyNames)
            {
                TextAsset? text = rBundle.LoadAsset<TextAsset>(name);
                MetadataLoadError code = HotfixRuntime.LoadMetadataForAOTAssembly(text?.Bytes, MetadataImageMode.SuperSet);
                if (code != MetadataLoadError.Ok)
                    Debuger.LogWarning("LoadMetadataForAOTAssembly " + name + ": " + code);
            }
        }
        finally
        {
            rBundle.Unload(true);
        }
    }

    public override void InitApp(byte[]? rDLLBytes, byte[]? rPDBBytes)
    {
        mApp = HotfixRuntime.LoadAssembly(rDLLBytes, rPDBBytes, Collectible);
        mTypes = null;
        mTypeByName.Clear();
        mMethods.Clear();
    }

    /// <summary>
    /// Forgets the module (its types, methods and message types) and, when it was loaded collectible, starts
    /// unloading its context. Returns a weak reference to that context, which dies once nothing holds an object,
    /// type or delegate of the module any more; empty when no module was loaded.
    /// </summary>
    public WeakReference Unload()
    {
        Assembly? app = mApp;
        mApp = null;
        mTypes = null;
        mTypeByName.Clear();
        mMethods.Clear();
        if (app == null) return new WeakReference(null);
        ProtoTypeResolver.Unregister(app);
        System.Runtime.Loader.AssemblyLoadContext? context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(app);
        var weak = new WeakReference(context);
        if (context is { IsCollectible: true }) context.Unload();
        return weak;
    }

    public override void InitApp(string? rDLLPath, string? rPDBPath)
    {
        if (string.IsNullOrEmpty(rDLLPath))
            throw new ArgumentException("no module assembly path", nameof(rDLLPath));
        byte[] dll = File.ReadAllBytes(rDLLPath);
        byte[]? pdb = !string.IsNullOrEmpty(rPDBPath) && File.Exists(rPDBPath) ? File.ReadAllBytes(rPDBPath) : null;
        InitApp(dll, pdb);
    }

    public override HotfixObject? Instantiate(string rTypeName, params object?[]? rArgs)
    {
        if (mApp == null) return null;
        var handle = new HotfixObject(this, rTypeName)
        {
            Object = CreateInstance(rTypeName, rArgs),
        };
        return handle;
    }

    public override T? Instantiate<T>(string rTypeName, params object?[]? rArgs) where T : default
    {
        if (mApp == null) return default;
        return (T?)CreateInstance(rTypeName, rArgs);
    }

    public override object? Invoke(HotfixObject? rHotfixObj, string rMethodName, params object?[]? rArgs)
    {
        if (mApp == null) return null;
        object? target = rHotfixObj?.Object;
        if (target == null) return null;
        return mMethods.Invoke(target.GetType(), target, rMethodName, rArgs, bStatic: false);
    }

    /// <summary>
    /// The parent type is looked up but the call is made as <see cref="Invoke"/>: methods of a generic
    /// base are found through the object's own type, whatever text names that base.
    /// </summary>
    public override object? InvokeParent(HotfixObject? rHotfixObj, string? rParentType, string rMethodName, params object?[]? rArgs)
    {
        if (mApp == null) return null;
        if (rParentType != null) GetType(rParentType);
        return Invoke(rHotfixObj, rMethodName, rArgs);
    }

    public override object? InvokeStatic(string rTypeName, string rMethodName, params object?[]? rArgs)
    {
        if (mApp == null) return null;
        Type type = RequireType(rTypeName);
        return mMethods.Invoke(type, null, rMethodName, rArgs, bStatic: true);
    }

    public override Type[]? GetTypes()
    {
        if (mApp == null) return null;
        return mTypes ??= mApp.GetTypes();
    }

    public override Type? GetType(string rTypeName)
    {
        if (mApp == null || string.IsNullOrEmpty(rTypeName)) return null;
        // Remembered, hits and misses alike: the bridges look their parent type up on every forwarded call.
        if (!mTypeByName.TryGetValue(rTypeName, out Type? type))
        {
            type = mApp.GetType(rTypeName, throwOnError: false);
            mTypeByName[rTypeName] = type;
        }
        return type;
    }

    private object CreateInstance(string rTypeName, object?[]? rArgs)
    {
        Type type = RequireType(rTypeName);
        return Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DoNotWrapExceptions,
            null, rArgs ?? Array.Empty<object?>(), null)!;
    }

    private Type RequireType(string rTypeName)
    {
        return GetType(rTypeName) ?? throw new TypeLoadException("the module has no type \"" + rTypeName + "\"");
    }
}
