namespace Kiln;

/// <summary>
/// Built-in resources: the asset files shipped with the client in its resources folder, loaded by
/// path relative to that folder without extension ("Logo/logo_cn", "Prefabs/uiview_apk_update").
/// Files are imported by <see cref="SourceImporter"/>'s rules; loaded assets are cached until unloaded.
/// Paths that would leave the folder are refused. Main thread only.
/// </summary>
public static class Resources
{
    private static string? sRoot;
    private static readonly Dictionary<string, Asset> sCache = new(StringComparer.Ordinal);

    /// <summary>The resources folder: "Resources" in the application's read-only data folder unless set (empty: back to that).</summary>
    public static string RootPath
    {
        get => sRoot ?? Application.DataPath + "/Resources";
        set
        {
            sRoot = string.IsNullOrEmpty(value) ? null : value;
            sCache.Clear();
        }
    }

    public static Asset? Load(string path) => Load(path, typeof(Asset));

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> of that type; null when there is none (a failure to decode is logged).</summary>
    public static Asset? Load(string path, Type type)
    {
        try
        {
            // Inside the guard: a path the file system refuses (a NUL in it, say) is a failed load, not an escape.
            string? file = FindFile(path, type, out AssetKind kind);
            if (file == null) return null;
            string key = file + "|" + (int)kind;
            if (sCache.TryGetValue(key, out var hit) && !hit.IsUnloaded) return hit;
            string assetPath = BundleFormat.NormalizeName(System.IO.Path.GetRelativePath(RootPath, file));
            var imported = SourceImporter.ImportFile(file, assetPath);
            Texture2D? texture = null;
            Asset? result = null;
            foreach (var item in imported)
            {
                if (item.Kind == AssetKind.Texture)
                {
                    // Reuse the cached texture so the picture's sprites and the texture stay one object.
                    string tkey = file + "|" + (int)AssetKind.Texture;
                    texture = sCache.TryGetValue(tkey, out var t) && !t.IsUnloaded ? (Texture2D)t
                        : (Texture2D)AssetDecoder.Decode(item.Kind, item.Name, item.Payload, _ => null);
                    sCache[tkey] = texture;
                    if (kind == AssetKind.Texture) result = texture;
                    continue;
                }
                if (item.Kind != kind || (kind == AssetKind.Sprite && item.Name != assetPath)) continue;
                var tex = texture;
                result = AssetDecoder.Decode(item.Kind, item.Name, item.Payload, _ => tex);
                break;
            }
            if (result != null) sCache[key] = result;
            return result;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Debug.LogError("Resources: '" + path.Replace("\0", "\\0") + "' could not be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>Unloads one loaded asset; the next load reads it again.</summary>
    public static void UnloadAsset(Asset asset)
    {
        asset.Unload();
        string? drop = null;
        foreach (var pair in sCache)
            if (ReferenceEquals(pair.Value, asset)) { drop = pair.Key; break; }
        if (drop != null) sCache.Remove(drop);
    }

    /// <summary>Forgets every cached asset (the assets stay usable where they are held).</summary>
    public static void ClearCache() => sCache.Clear();

    private static string? FindFile(string path, Type type, out AssetKind kind)
    {
        kind = default;
        if (string.IsNullOrEmpty(path)) return null;
        string rel = path.Replace('\\', '/').TrimStart('/');
        string root = System.IO.Path.GetFullPath(RootPath);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, rel));
        string rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Debug.LogError("Resources: path '" + path + "' leaves the resources folder and is refused");
            return null;
        }
        string? dir = System.IO.Path.GetDirectoryName(full);
        string baseName = System.IO.Path.GetFileName(full);
        if (dir == null || baseName.Length == 0 || !Directory.Exists(dir)) return null;
        string[] files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string f in files)
        {
            string fn = System.IO.Path.GetFileName(f);
            if (!string.Equals(System.IO.Path.GetFileNameWithoutExtension(fn), baseName, StringComparison.OrdinalIgnoreCase)) continue;
            AssetKind? k = SourceImporter.KindOf(fn);
            if (k == null) continue;
            if (AssetDecoder.Matches(k.Value, type)) { kind = k.Value; return f; }
            // A picture also answers for its sprite.
            if (k == AssetKind.Texture && AssetDecoder.Matches(AssetKind.Sprite, type)) { kind = AssetKind.Sprite; return f; }
        }
        return null;
    }
}
