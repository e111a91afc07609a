namespace Kiln;

/// <summary>
/// An open bundle (container layout in <see cref="BundleFormat"/>). Opening reads and checks the header
/// and table, and the CRC32 of the bundle's bytes when one is given (0: no check); payloads are read
/// when an asset is first loaded. A bundle of a given name can be open only once at a time.
/// Assets load by full path ("assets/ui/logo_cn.png"), path without extension, file name, or file name
/// without extension, in any letter case. Main thread only.
/// </summary>
public sealed partial class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> sOpen = new(StringComparer.Ordinal);

    private BundleSource? mSource;
    private readonly BundleEntry[] mEntries;
    private readonly Asset?[] mLoaded;
    private readonly Dictionary<string, List<int>> mLookup = new(StringComparer.Ordinal);
    private readonly string[] mNames;

    private AssetBundle(string name, BundleSource source, BundleEntry[] entries)
    {
        Name = name;
        mSource = source;
        mEntries = entries;
        mLoaded = new Asset?[entries.Length];
        mNames = new string[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            string full = entries[i].Name;
            mNames[i] = full;
            AddAlias(full, i);
            AddAlias(AssetDecoder.WithoutExtension(full), i);
            int slash = full.LastIndexOf('/');
            if (slash >= 0) AddAlias(full[(slash + 1)..], i);
            AddAlias(AssetDecoder.ShortName(full).ToLowerInvariant(), i);
        }
    }

    private void AddAlias(string key, int index)
    {
        if (!mLookup.TryGetValue(key, out var list)) mLookup[key] = list = new List<int>(1);
        if (!list.Contains(index)) list.Add(index);
    }

    /// <summary>The bundle's own name, written by the builder.</summary>
    public string Name { get; }

    public bool IsClosed => mSource == null;

    /// <summary>Every asset path in the bundle, in table order.</summary>
    public string[] GetAllAssetNames() => (string[])mNames.Clone();

    public IReadOnlyList<BundleEntry> Entries => mEntries;

    /// <summary>Every bundle open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (sOpen) return sOpen.Values.ToArray();
    }

    // ---- opening ---------------------------------------------------------------------------------

    /// <summary>Opens a bundle file, optionally at a byte offset; null and an error logged when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        try { return OpenFile(path, crc, offset); }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Unable to open bundle '" + path + "': " + e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory (the bytes are copied); null and an error logged when it cannot be opened.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, uint crc = 0)
    {
        try { return OpenMemory(bytes, crc); }
        catch (BundleFormatException e)
        {
            Debug.LogError("Unable to open bundle from memory: " + e.Message);
            return null;
        }
    }

    /// <summary>As <see cref="LoadFromFile"/>, raising <see cref="BundleFormatException"/> or an I/O error instead.</summary>
    public static AssetBundle OpenFile(string path, uint crc = 0, ulong offset = 0)
    {
        if (offset > long.MaxValue) throw new BundleFormatException("bundle offset " + offset + " is out of range");
        return Open(new BundleSource.FileRange(path, (long)offset), crc);
    }

    public static AssetBundle OpenMemory(byte[] bytes, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new BundleSource.Memory((byte[])bytes.Clone()), crc);
    }

    private static AssetBundle Open(BundleSource source, uint crc)
    {
        try
        {
            var fixedPart = new byte[BundleFormat.FIXED_HEADER];
            if (!source.ReadAt(0, fixedPart))
                throw new BundleFormatException("not a bundle: " + source.Available + " bytes is shorter than a bundle header");
            var (bundleLength, headerLength, _, _) = BundleFormat.ReadFixed(fixedPart, source.Available);
            var header = new byte[headerLength];
            if (!source.ReadAt(0, header)) throw new BundleFormatException("bundle is truncated inside its table");
            var parsed = BundleFormat.ReadHeader(header, source.Available);
            if (crc != 0)
            {
                uint actual = ComputeCrc(ref source, bundleLength);
                if (actual != crc)
                    throw new BundleFormatException("CRC mismatch: bundle '" + parsed.Name + "' has CRC32 " + actual + ", expected " + crc);
            }
            var bundle = new AssetBundle(parsed.Name, source, parsed.Entries);
            lock (sOpen)
            {
                if (sOpen.ContainsKey(parsed.Name))
                    throw new BundleFormatException("bundle '" + parsed.Name + "' is already open; close it before opening it again");
                sOpen.Add(parsed.Name, bundle);
            }
            return bundle;
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Bundles a file holds up to this size are read whole while their checksum is computed, and then served
    /// from memory: one pass over the bytes instead of one for the checksum and another for the assets.
    /// </summary>
    private const long WHOLE_READ_LIMIT = 64L << 20;

    private static uint ComputeCrc(ref BundleSource source, long length)
    {
        if (source is BundleSource.FileRange && length <= WHOLE_READ_LIMIT)
        {
            var bytes = GC.AllocateUninitializedArray<byte>((int)length);
            if (!source.ReadAt(0, bytes)) throw new BundleFormatException("bundle is truncated");
            source.Dispose();
            source = new BundleSource.Memory(bytes);
            return Crc32.Compute(bytes);
        }
        var hash = new System.IO.Hashing.Crc32();
        var chunk = new byte[Math.Min(length, 1 << 16)];
        for (long at = 0; at < length; at += chunk.Length)
        {
            int n = (int)Math.Min(chunk.Length, length - at);
            if (!source.ReadAt(at, chunk.AsSpan(0, n))) throw new BundleFormatException("bundle is truncated");
            hash.Append(chunk.AsSpan(0, n));
        }
        return hash.GetCurrentHashAsUInt32();
    }

    // ---- loading ---------------------------------------------------------------------------------

    public bool Contains(string name) => Find(name, null) >= 0;

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset of that name whose type is <paramref name="type"/> or derives from it; null (and an error logged) when missing or undecodable.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsClosed)
        {
            Debug.LogError("bundle '" + Name + "' is closed; cannot load '" + name + "'");
            return null;
        }
        int index = Find(name, type);
        return index < 0 ? null : Load(index);
    }

    public Asset[] LoadAllAssets() => LoadAllAssets(typeof(Asset));

    public T[] LoadAllAssets<T>() where T : Asset
    {
        Asset[] all = LoadAllAssets(typeof(T));
        var typed = new T[all.Length];
        for (int i = 0; i < all.Length; i++) typed[i] = (T)all[i];
        return typed;
    }

    /// <summary>Every asset of the type, in table order; assets that fail to decode are logged and left out.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        if (IsClosed)
        {
            Debug.LogError("bundle '" + Name + "' is closed");
            return [];
        }
        var list = new List<Asset>();
        for (int i = 0; i < mEntries.Length; i++)
        {
            if (!AssetDecoder.Matches(mEntries[i].Kind, type)) continue;
            Asset? a = Load(i);
            if (a != null) list.Add(a);
        }
        return list.ToArray();
    }

    private int Find(string name, Type? type)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (!mLookup.TryGetValue(BundleFormat.NormalizeName(name), out var list)) return -1;
        foreach (int i in list)
            if (AssetDecoder.Matches(mEntries[i].Kind, type)) return i;
        return -1;
    }

    private Asset? Load(int index)
    {
        Asset? cached = mLoaded[index];
        if (cached != null && !cached.IsUnloaded) return cached;
        BundleEntry e = mEntries[index];
        try
        {
            var payload = new byte[e.Length];
            if (!mSource!.ReadAt(e.Offset, payload)) throw new FormatException("the bundle file ends inside the asset");
            Asset asset = AssetDecoder.Decode(e.Kind, e.Name, payload, TextureFor);
            if (asset is ObjectTemplate tpl) tpl.Bundle = this;
            else if (asset is SceneAsset scene) scene.Bundle = this;
            mLoaded[index] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or IOException or System.Text.Json.JsonException)
        {
            Debug.LogError("bundle '" + Name + "': asset '" + e.Name + "' could not be loaded: " + ex.Message);
            return null;
        }
    }

    private Texture2D? TextureFor(string path)
    {
        for (int i = 0; i < mEntries.Length; i++)
            if (mEntries[i].Kind == AssetKind.Texture && mEntries[i].Name == path) return Load(i) as Texture2D;
        return null;
    }

    // ---- closing ---------------------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// unloaded too; otherwise those assets stay usable and only the bundle's data is released.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsClosed) return;
        if (unloadAllLoadedObjects)
            for (int i = 0; i < mLoaded.Length; i++)
                mLoaded[i]?.Unload();
        Array.Clear(mLoaded);
        mSource!.Dispose();
        mSource = null;
        lock (sOpen)
            if (sOpen.TryGetValue(Name, out var open) && ReferenceEquals(open, this)) sOpen.Remove(Name);
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    public override string ToString() => "AssetBundle " + Name + (IsClosed ? " (closed)" : string.Empty);
}
