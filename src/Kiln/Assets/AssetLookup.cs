namespace Kiln;

/// <summary>How asset references of templates and scenes are found.</summary>
internal static class AssetLookup
{
    /// <summary>The asset in <paramref name="bundle"/> when it is open and holds it, else the built-in resource of that path.</summary>
    public static Asset? Resolve(AssetBundle? bundle, string path, Type type)
    {
        if (bundle != null && !bundle.IsClosed && bundle.Contains(path))
        {
            Asset? a = bundle.LoadAsset(path, type);
            if (a != null) return a;
        }
        return Resources.Load(path, type);
    }
}
