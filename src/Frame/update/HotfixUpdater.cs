using System.Globalization;
using System.Security.Cryptography;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Brings the writable cache folder in line with resource pack 1 on the update server and registers every
/// bundle of the pack. One digest text decides: when the server's differs from the local copy, every bundle
/// is downloaded again; the local digest is rewritten only after the whole pack is written and registered.
/// </summary>
public sealed class HotfixUpdater : TSingleton<HotfixUpdater>
{
    public const string OverrideFileName = "hotfix_release.ab";
    private const int PackIndex = 1;

    private HotfixUpdater()
    {
    }

    /// <summary>Yields true once the registry is ready; any failure faults the task with the underlying error.</summary>
    public async Task<bool> InitHotfixRes()
    {
        IUpdateLocations locations = UpdateLocations.Current;
        string digestName = string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_MD5_Add, PackIndex);
        string manifestName = string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_Bin_Add, PackIndex);

        ABLoaderVersion.Instance.Initialize();
        RemoveInterruptedWrites(locations.GetPersistentFile_CurPlatform(string.Empty));

        WWWAssist.WWWLoaderRequest localDigestFile = await WWWAssist.LoadFile(locations.GetPersistentUrl_CurPlatform(digestName));
        string? localDigest = localDigestFile.Text;

        WebRequestAssist.WebLoaderRequest? serverDigestFile = await WebRequestAssist.DownloadFile(UpdateLocations.GetServerUrl_CurPlatform(digestName, PackIndex));
        string? serverDigest = serverDigestFile == null ? string.Empty : serverDigestFile.Text;

        string manifestUrl = UpdateLocations.GetServerUrl_CurPlatform(manifestName, PackIndex);
        string publicKey = locations.ManifestPublicKey;
        string? signature = null;
        if (!string.IsNullOrEmpty(publicKey))
            signature = (await WebRequestAssist.DownloadFile(manifestUrl + ManifestSignature.SignatureSuffix)).Text;

        ABVersion.LoaderRequest? manifestRequest = await ABVersion.Download(manifestUrl,
            string.IsNullOrEmpty(publicKey) ? null : text => CheckSignature(manifestUrl, text, signature, publicKey));
        ABVersion manifest = manifestRequest?.Version
            ?? throw Refuse(new InvalidDataException("update: the manifest " + manifestUrl + " could not be downloaded or is empty"));
        Dict<string, ABVersionEntry> entries = manifest.Entries
            ?? throw Refuse(new InvalidDataException("update: the manifest " + manifestUrl + " has no \"Entries\""));
        CheckEntries(entries, !string.IsNullOrEmpty(publicKey));

        ABLoaderVersion registry = ABLoaderVersion.Instance;
        if (File.Exists(locations.GetPersistentFile_CurPlatform(OverrideFileName)))
        {
            // A developer's local module build stands in for every bundle of the pack.
            foreach (CKeyValuePair<string, ABVersionEntry> pair in entries)
            {
                pair.Value.E = OverrideFileName;
                registry.AddEntry(LoaderSpace.Persistent, pair.Key, pair.Value);
            }
            return true;
        }

        if (string.IsNullOrEmpty(serverDigest) || string.Equals(serverDigest, localDigest, StringComparison.Ordinal))
        {
            foreach (CKeyValuePair<string, ABVersionEntry> pair in entries)
                registry.AddEntry(LoaderSpace.Persistent, pair.Key, pair.Value);
        }
        else
        {
            foreach (CKeyValuePair<string, ABVersionEntry> pair in entries)
            {
                ABVersionEntry entry = pair.Value;
                string url = UpdateLocations.GetServerUrl_CurPlatform(
                    string.Format(CultureInfo.InvariantCulture, "{0}/{1}", entry.V, entry.E), PackIndex);
                // Bytes only: the body is never decoded as text.
                using WebRequest download = await WebRequest.Get(url).SendAsync();
                // An error page is not a bundle: any status of 400 and above fails the download like a broken connection.
                if (download.Result != WebRequestResult.Success)
                    throw Refuse(new IOException("update: the bundle " + url + " could not be downloaded: " + download.Error));
                byte[] bytes = download.DownloadHandler.Data;
                CheckBundle(url, entry, bytes);
                string path = locations.GetPersistentFile_CurPlatform(entry.E!);
                UtilTool.WriteAllBytes(path, bytes);
                Debuger.Log((object)("rPersistentABPath " + path));
                registry.AddEntry(LoaderSpace.Persistent, pair.Key, entry);
            }
        }

        locations.ResVersion = manifest.ResVersion.ToString("D4", CultureInfo.InvariantCulture);
        UtilTool.WriteAllText(locations.GetPersistentFile_CurPlatform(digestName), serverDigest ?? string.Empty);
        return true;
    }

    // A write cut off by the end of the process leaves its temporary file behind; nothing else uses those names.
    private static void RemoveInterruptedWrites(string rCacheFolder)
    {
        if (!Directory.Exists(rCacheFolder)) return;
        foreach (string file in Directory.EnumerateFiles(rCacheFolder, "*.tmp-*"))
        {
            try { File.Delete(file); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void CheckSignature(string rUrl, string rText, string? rSignature, string rPublicKey)
    {
        if (!ManifestSignature.Verify(rText, rSignature, rPublicKey))
            throw Refuse(new CryptographicException("update: the manifest " + rUrl + " is not signed by the build's key; update refused"));
    }

    // Every name is checked before anything is registered or written: a file name that is not a plain name
    // could place a download outside the cache folder.
    private static void CheckEntries(Dict<string, ABVersionEntry> rEntries, bool bHashRequired)
    {
        foreach (CKeyValuePair<string, ABVersionEntry> pair in rEntries)
        {
            ABVersionEntry entry = pair.Value ?? throw Refuse(new InvalidDataException("update: manifest entry \"" + pair.Key + "\" is empty"));
            if (entry.N == null) throw Refuse(new InvalidDataException("update: manifest entry \"" + pair.Key + "\" has no name"));
            if (!IsPlainFileName(entry.E))
                throw Refuse(new InvalidDataException("update: manifest entry \"" + entry.N + "\" names the file \"" + entry.E + "\", which is not a plain file name; update refused"));
            if (bHashRequired && !HasHash(entry))
                throw Refuse(new InvalidDataException("update: manifest entry \"" + entry.N + "\" carries no SHA-256; update refused"));
        }
    }

    public static bool IsPlainFileName(string? rName)
    {
        if (string.IsNullOrEmpty(rName) || rName == "." || rName == "..") return false;
        if (rName.Contains('/') || rName.Contains('\\') || rName.Contains(':') || rName.Contains('\0')) return false;
        return !Path.IsPathRooted(rName);
    }

    private static bool HasHash(ABVersionEntry rEntry) =>
        rEntry.B != null && rEntry.B.StartsWith(ManifestSignature.HashPrefix, StringComparison.Ordinal);

    // A bundle is held to the SHA-256 its entry carries before it may replace the file on disk.
    private static void CheckBundle(string rUrl, ABVersionEntry rEntry, byte[] rBytes)
    {
        if (!HasHash(rEntry)) return;
        if (!string.Equals(ManifestSignature.HashText(rBytes), rEntry.B, StringComparison.OrdinalIgnoreCase))
            throw Refuse(new CryptographicException("update: the bundle " + rUrl + " does not match the SHA-256 of its manifest entry; update refused"));
    }

    private static Exception Refuse(Exception rError)
    {
        Debuger.LogError((object)rError.Message);
        return rError;
    }
}
