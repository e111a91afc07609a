using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Base;
using Frame;
using Kiln;

namespace Tools;

/// <summary>
/// Writes one resource pack into the update server's layout:
/// patch/channel/platform/output/res_{n}/ holds the manifest "ABVersionConver_{n}.Bin", its digest
/// "ABVersion_MD5_{n}.Bin", the detached signature and, in sub-folder {V}, every bundle file under its
/// stored name; packages go to patch/channel/android/build/, the archive of the pack to
/// patch/channel/platform/full/{game version}/{n}.zip.
/// </summary>
public sealed class PackTool
{
    public const string ModuleBundleName = "assets/hotfix/hotfix_release.ab";
    public const string ModuleAssetPath = "Assets/Art/Hotfix/Libs/Hotfix_Release.bytes";
    public const string ModuleSymbolsAssetPath = "Assets/Art/Hotfix/Libs/Hotfix_Release_PDB.bytes";

    /// <summary>The module bundle a client presenting as the Windows editor loads instead.</summary>
    public const string EditorModuleBundleName = HotfixAssetLoader.EditorBundle;

    private readonly Func<PackBundle, byte[]> mBuild;

    /// <summary>A pack tool building bundles with <paramref name="rBuild"/>, by default the engine's bundle format.</summary>
    public PackTool(Func<PackBundle, byte[]>? rBuild = null) => mBuild = rBuild ?? BuildBundle;

    /// <summary>The bundle file of <paramref name="rBundle"/> in the engine's bundle format.</summary>
    public static byte[] BuildBundle(PackBundle rBundle)
    {
        var writer = new BundleWriter(rBundle.Name);
        foreach (PackAsset asset in rBundle.Assets) writer.Add(asset.Kind, asset.AssetPath, asset.Bytes);
        return writer.ToArray();
    }

    /// <summary>A bundle of every asset file below <paramref name="rFolder"/>, named by path relative to it.</summary>
    public static PackBundle FolderBundle(string rBundleName, string rFolder, string rAssetPrefix = "")
    {
        var assets = new List<PackAsset>();
        foreach (SourceAsset asset in SourceImporter.ImportFolder(rFolder, rAssetPrefix))
            assets.Add(new PackAsset(asset.Name, asset.Payload, asset.Kind));
        return new PackBundle(rBundleName, assets);
    }

    /// <summary>The module bundle: the assembly and, when given, its debug symbols.</summary>
    public static PackBundle ModuleBundle(byte[] rAssembly, byte[]? rSymbols, int nLoadType = 0, int nParam = 0)
    {
        var assets = new List<PackAsset> { new PackAsset(ModuleAssetPath, rAssembly) };
        if (rSymbols != null) assets.Add(new PackAsset(ModuleSymbolsAssetPath, rSymbols));
        return new PackBundle(ModuleBundleName, assets) { LoadType = nLoadType, Param = nParam };
    }

    /// <summary>The module bundle of the Windows editor: the same assembly under the editor's names.</summary>
    public static PackBundle EditorModuleBundle(byte[] rAssembly, int nLoadType = 0, int nParam = 0) =>
        new(EditorModuleBundleName, new[] { new PackAsset(HotfixAssetLoader.EditorAssetName, rAssembly) }) { LoadType = nLoadType, Param = nParam };

    /// <summary>The stored file name of a bundle: a flat name that no bundle path can turn into a folder.</summary>
    public static string StoredName(string rBundleName) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(rBundleName))) + ".ab";

    public PackResult Pack(PackSettings rSettings, IReadOnlyList<PackBundle> rBundles)
    {
        string platformRoot = Path.Combine(rSettings.OutputRoot, rSettings.Patch, rSettings.Channel, rSettings.Platform);
        string packFolder = Path.Combine(platformRoot, "output", "res_" + rSettings.PackIndex.ToString(CultureInfo.InvariantCulture));
        string index = rSettings.PackIndex.ToString(CultureInfo.InvariantCulture);
        string manifestPath = Path.Combine(packFolder, string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_Bin_Add, index));

        // Published addresses never change their bytes (a cache in front of the server may hold them): a
        // bundle keeps the version folder of the last pack while its file is the same, and a changed one
        // goes to a folder that no earlier pack of this output used.
        ABVersion? previous = ReadManifest(manifestPath);
        int freshVersion = FirstUnusedVersion(packFolder, previous);

        var manifest = new ABVersion
        {
            Entries = new Dict<string, ABVersionEntry>(),
            ResVersion = rSettings.ResVersion ?? previous?.ResVersion ?? 1,
            GameVersion = rSettings.GameVersion,
        };
        var stored = new List<string>();
        foreach (PackBundle bundle in rBundles)
        {
            if (manifest.Entries[bundle.Name] != null) throw new ArgumentException("bundle named twice: " + bundle.Name);
            byte[] built = mBuild(bundle);
            byte[] file = ABStorage.Encode(built, bundle.LoadType, bundle.Param);
            string storedName = StoredName(bundle.Name);
            string md5 = Convert.ToHexStringLower(MD5.HashData(file));
            int version = rSettings.BundleVersion ?? KeptVersion(previous?.GetEntry(bundle.Name), packFolder, storedName, md5) ?? freshVersion;
            string path = Path.Combine(packFolder, version.ToString(CultureInfo.InvariantCulture), storedName);
            if (File.Exists(path) && !File.ReadAllBytes(path).AsSpan().SequenceEqual(file))
                throw new InvalidOperationException("bundle " + bundle.Name + " changed but version " + version +
                                                    " was published with other bytes (" + path + "); leave the bundle version to the tool");
            UtilTool.WriteAllBytes(path, file);
            stored.Add(path);
            manifest.Entries.Add(bundle.Name, new ABVersionEntry
            {
                N = bundle.Name,
                V = version,
                M = md5,
                // The engine checks the bundle as built, whatever form it is stored in.
                C = Crc32Of(built),
                S = file.LongLength,
                D = (string[])bundle.Dependencies.Clone(),
                A = rSettings.PackIndex,
                L = bundle.LoadType,
                P = bundle.Param,
                B = ManifestSignature.HashText(file),
                E = storedName,
            });
        }
        // A pack that differs from the last one in anything gets the next resource version.
        if (rSettings.ResVersion == null && previous != null && manifest.ToJson() != previous.ToJson())
            manifest.ResVersion = previous.ResVersion + 1;

        string digestPath = Path.Combine(packFolder, string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_MD5_Add, index));
        string jsonPath = Path.Combine(packFolder, string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_Json_Add, index));
        string signaturePath = manifestPath + ManifestSignature.SignatureSuffix;

        // The manifest file carries a time stamp; an unchanged pack keeps the file it has, so its digest
        // stays the same and clients download nothing.
        string json = manifest.ToJson();
        bool unchanged = previous != null && previous.ToJson() == json && File.Exists(digestPath);
        string manifestText = unchanged ? File.ReadAllText(manifestPath) : manifest.ToFileText();
        if (!unchanged)
        {
            UtilTool.WriteAllText(jsonPath, json);
            UtilTool.WriteAllText(manifestPath, manifestText);
        }
        string digest = UtilTool.GetMD5(manifestPath).ToHEXString();
        if (!unchanged || File.ReadAllText(digestPath) != digest) UtilTool.WriteAllText(digestPath, digest);

        if (!string.IsNullOrEmpty(rSettings.PrivateKey))
            UtilTool.WriteAllText(signaturePath, ManifestSignature.Sign(manifestText, rSettings.PrivateKey));
        else if (File.Exists(signaturePath))
            File.Delete(signaturePath);

        foreach (string package in rSettings.Packages)
        {
            string target = Path.Combine(rSettings.OutputRoot, rSettings.Patch, rSettings.Channel, "android", "build", Path.GetFileName(package));
            byte[] packageBytes = File.ReadAllBytes(package);
            UtilTool.WriteAllBytes(target, packageBytes);
            // The client trusts a package left from an earlier run only when it matches this digest.
            UtilTool.WriteAllText(target + ".sha256", Convert.ToHexStringLower(SHA256.HashData(packageBytes)));
        }

        if (rSettings.WriteArchive && !string.IsNullOrEmpty(rSettings.GameVersion))
        {
            string archive = Path.Combine(platformRoot, "full", rSettings.GameVersion, index + ".zip");
            UtilTool.CheckDir(archive);
            var names = new List<string>(stored.Count);
            foreach (string path in stored) names.Add(Path.GetRelativePath(packFolder, path));
            string temp = archive + ".tmp";
            UtilTool.CreateZip(temp, null, packFolder, names, 5);
            File.Move(temp, archive, true);
        }

        return new PackResult
        {
            Manifest = manifest,
            PackFolder = packFolder,
            ManifestPath = manifestPath,
            DigestPath = digestPath,
            SignaturePath = string.IsNullOrEmpty(rSettings.PrivateKey) ? string.Empty : signaturePath,
            Digest = digest,
        };
    }

    /// <summary>The manifest an earlier pack left at <paramref name="rManifestPath"/>, or null (none, or unreadable).</summary>
    private static ABVersion? ReadManifest(string rManifestPath)
    {
        if (!File.Exists(rManifestPath)) return null;
        try { return ABVersion.FromFileText(File.ReadAllText(rManifestPath)); }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            return null;
        }
    }

    /// <summary>The version of the last pack's entry when its stored file is still there with the same bytes.</summary>
    private static int? KeptVersion(ABVersionEntry? rPrevious, string rPackFolder, string rStoredName, string rMD5)
    {
        if (rPrevious == null || rPrevious.E != rStoredName || rPrevious.M != rMD5) return null;
        string path = Path.Combine(rPackFolder, rPrevious.V.ToString(CultureInfo.InvariantCulture), rStoredName);
        return File.Exists(path) ? rPrevious.V : null;
    }

    /// <summary>One above every version folder of the pack folder and every version the last manifest names.</summary>
    private static int FirstUnusedVersion(string rPackFolder, ABVersion? rPrevious)
    {
        int highest = 0;
        if (Directory.Exists(rPackFolder))
            foreach (string dir in Directory.EnumerateDirectories(rPackFolder))
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) highest = Math.Max(highest, n);
        if (rPrevious?.Entries != null)
            foreach (CKeyValuePair<string, ABVersionEntry> pair in rPrevious.Entries) highest = Math.Max(highest, pair.Value.V);
        return highest + 1;
    }

    /// <summary>The checksum the engine verifies when it opens a bundle.</summary>
    public static uint Crc32Of(byte[] rBytes) => Kiln.Crc32.Compute(rBytes);
}
