using System.Globalization;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Brings the writable cache folder in line with resource pack 1 on the update server and registers every
/// bundle of the pack. One digest text decides: when the server's differs from the local copy, every bundle
/// is downloaded again, one at a time in manifest order (or, with <see cref="IUpdateLocations.ConcurrentDownloads"/>
/// set, only the bundles whose cached copy differs, several at once); the local digest is rewritten only after
/// the whole pack is written and registered. Every failure faults the task with an <see cref="UpdateException"/>
/// naming its cause.
/// </summary>
public sealed class HotfixUpdater : TSingleton<HotfixUpdater>
{
    public const string OverrideFileName = "hotfix_release.ab";
    private const int PackIndex = 1;

    private HotfixUpdater()
    {
    }

    /// <summary>Yields true once the registry is ready; any failure faults the task with an <see cref="UpdateException"/>.</summary>
    public async Task<bool> InitHotfixRes()
    {
        IUpdateLocations locations = UpdateLocations.Current;
        int timeout = locations.RequestTimeout;
        string digestName = string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_MD5_Add, PackIndex);
        string manifestName = string.Format(CultureInfo.InvariantCulture, ABVersion.ABVersion_File_Bin_Add, PackIndex);

        ABLoaderVersion.Instance.Initialize();
        bool concurrent = locations.ConcurrentDownloads > 0;
        RemoveInterruptedWrites(locations.GetPersistentFile_CurPlatform(string.Empty), !concurrent);

        WWWAssist.WWWLoaderRequest localDigestFile = await WWWAssist.LoadFile(locations.GetPersistentUrl_CurPlatform(digestName));
        string? localDigest = localDigestFile.Text;

        // A digest that did not arrive whole says nothing about the pack: only a complete response may count
        // as "unchanged" (an empty one, or an error page whose text then decides like any other).
        UpdateRequest serverDigestFile = await UpdateRequest.Get(UpdateLocations.GetServerUrl_CurPlatform(digestName, PackIndex), timeout);
        if (serverDigestFile.Failure != null) throw serverDigestFile.Refuse("the digest file");
        string serverDigest = serverDigestFile.Text;

        string manifestUrl = UpdateLocations.GetServerUrl_CurPlatform(manifestName, PackIndex);
        string publicKey = locations.ManifestPublicKey;
        bool signed = !string.IsNullOrEmpty(publicKey);
        string? signature = null;
        if (signed)
        {
            UpdateRequest signatureFile = await UpdateRequest.Get(manifestUrl + ManifestSignature.SignatureSuffix, timeout);
            if (!signatureFile.IsSuccess) throw signatureFile.Refuse("the manifest signature");
            signature = signatureFile.Text;
        }

        Debuger.Log((object)manifestUrl);
        UpdateRequest manifestFile = await UpdateRequest.Get(manifestUrl, timeout);
        if (!manifestFile.IsSuccess) throw manifestFile.Refuse("the manifest");
        ABVersion manifest = ReadManifest(manifestUrl, manifestFile.Text, signature, publicKey);
        Dict<string, ABVersionEntry> entries = manifest.Entries
            ?? throw new UpdateException(UpdateFailure.BadManifest, "bad manifest: " + manifestUrl + " has no \"Entries\"");
        CheckEntries(manifestUrl, entries, signed);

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
            // Registered with their hashes: whatever is opened later from the cache or fetched again is held to them.
            foreach (CKeyValuePair<string, ABVersionEntry> pair in entries)
                registry.AddEntry(LoaderSpace.Persistent, pair.Key, pair.Value);
        }
        else if (concurrent)
        {
            // Only what differs from the cache comes, several at once; the pack is registered once it is all in place.
            await ChangedBundleDownload.Run(locations, entries, PackIndex);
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
                string path = locations.GetPersistentFile_CurPlatform(entry.E!);
                // The transfer thread writes the body beside the bundle and hashes it as it arrives; only a file
                // that matches the entry's SHA-256 is renamed over the bundle, before the main thread hears of it.
                var receiver = BundleFileReceiver.Whole(url, path, ManifestSignature.EntryHash(entry));
                UpdateRequest download = await UpdateRequest.GetInto(url, timeout, receiver);
                if (receiver.Error != null) throw receiver.Error;
                // An error page is not a bundle: any status of 400 and above fails the download like a broken connection.
                if (!download.IsSuccess) throw download.Refuse("the bundle \"" + entry.N + "\"");
                if (!receiver.Placed)
                    throw new UpdateException(UpdateFailure.HttpStatus, "HTTP status " + download.Status + ": the server sent no bundle \"" + entry.N + "\" at " + url);
                Debuger.Log((object)("rPersistentABPath " + path));
                registry.AddEntry(LoaderSpace.Persistent, pair.Key, entry);
            }
        }

        locations.ResVersion = manifest.ResVersion.ToString("D4", CultureInfo.InvariantCulture);
        string digestPath = locations.GetPersistentFile_CurPlatform(digestName);
        Write(digestPath, () => UtilTool.WriteAllText(digestPath, serverDigest));
        return true;
    }

    // A write cut off by the end of the process leaves its temporary file behind; nothing else uses those names.
    // Partial files are kept for the concurrent download to continue, and are of no use to the whole one.
    private static void RemoveInterruptedWrites(string rCacheFolder, bool bPartialsToo)
    {
        if (!Directory.Exists(rCacheFolder)) return;
        foreach (string file in Directory.EnumerateFiles(rCacheFolder, "*.tmp-*")) BundleFileReceiver.Discard(file);
        if (!bPartialsToo) return;
        foreach (string file in Directory.EnumerateFiles(rCacheFolder, "*" + BundleFileReceiver.PartialSuffix)) BundleFileReceiver.Discard(file);
    }

    private static void Write(string rPath, Action rWrite)
    {
        try { rWrite(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw UpdateException.FromWrite(rPath, e); }
    }

    /// <summary>The signature is checked on the file text before a byte of it is decoded.</summary>
    private static ABVersion ReadManifest(string rUrl, string rText, string? rSignature, string rPublicKey)
    {
        if (string.IsNullOrEmpty(rText)) throw new UpdateException(UpdateFailure.BadManifest, "bad manifest: " + rUrl + " is empty");
        if (!string.IsNullOrEmpty(rPublicKey) && !ManifestSignature.Verify(rText, rSignature, rPublicKey))
            throw new UpdateException(UpdateFailure.SignatureRefused, "signature refused: the manifest " + rUrl + " is not signed by the build's key; update refused");
        try { return ABVersion.FromFileText(rText); }
        catch (Exception e)
        {
            throw new UpdateException(UpdateFailure.BadManifest, "bad manifest: " + rUrl + " cannot be read (" + e.GetType().Name + ": " + e.Message + ")", e);
        }
    }

    // Every name is checked before anything is registered or written: a file name that is not a plain name
    // could place a download outside the cache folder.
    private static void CheckEntries(string rUrl, Dict<string, ABVersionEntry> rEntries, bool bHashRequired)
    {
        foreach (CKeyValuePair<string, ABVersionEntry> pair in rEntries)
        {
            ABVersionEntry entry = pair.Value ?? throw BadEntry(rUrl, "entry \"" + pair.Key + "\" is empty");
            if (entry.N == null) throw BadEntry(rUrl, "entry \"" + pair.Key + "\" has no name");
            if (!IsPlainFileName(entry.E))
                throw BadEntry(rUrl, "entry \"" + entry.N + "\" names the file \"" + entry.E + "\", which is not a plain file name; update refused");
            if (bHashRequired && ManifestSignature.EntryHash(entry) == null)
                throw BadEntry(rUrl, "entry \"" + entry.N + "\" carries no SHA-256; update refused");
        }
    }

    private static UpdateException BadEntry(string rUrl, string rWhat) => new(UpdateFailure.BadManifest, "bad manifest: " + rUrl + ": " + rWhat);

    public static bool IsPlainFileName(string? rName)
    {
        if (string.IsNullOrEmpty(rName) || rName == "." || rName == "..") return false;
        if (rName.Contains('/') || rName.Contains('\\') || rName.Contains(':') || rName.Contains('\0')) return false;
        return !Path.IsPathRooted(rName);
    }

    /// <summary>The error for bytes of <paramref name="rUrl"/> that do not match the hash <paramref name="rHash"/> of their entry.</summary>
    public static UpdateException HashMismatch(string rUrl, string rHash, ReadOnlySpan<byte> rBytes) => HashMismatchOf(rUrl, rHash, ManifestSignature.HashText(rBytes));

    /// <summary>The same error for bytes of <paramref name="rUrl"/> whose hash, computed as they arrived, is <paramref name="rActual"/>.</summary>
    public static UpdateException HashMismatchOf(string rUrl, string rHash, string rActual) =>
        new(UpdateFailure.HashMismatch, "hash mismatch: the bundle " + rUrl + " (" + rActual + ") does not match the SHA-256 of its manifest entry (" + rHash + "); refused");
}
