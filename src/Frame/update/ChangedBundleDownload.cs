using System.Globalization;
using System.Security.Cryptography;
using Base;

namespace Frame;

/// <summary>
/// The opt-in download of a changed pack (<see cref="IUpdateLocations.ConcurrentDownloads"/> above 0): only
/// the bundles whose cached file does not hash to its entry's SHA-256 are fetched, up to that many at once.
/// A transfer cut off half-way keeps its partial file; the next attempt, in this run or the next start,
/// asks for the rest with a Range header. Attempts are driven from the main thread; hashing and writing
/// happen on the transfer threads. The first failure aborts the other transfers and, once they have ended,
/// faults the run with its cause.
/// </summary>
internal sealed class ChangedBundleDownload
{
    /// <summary>Attempts of one bundle in a run; another follows only a transfer that brought bytes before it broke off, or a partial file the server would not continue.</summary>
    public const int MAX_ATTEMPTS = 3;

    private readonly IUpdateLocations mLocations;
    private readonly int mTimeout;
    private readonly int mPackIndex;
    private readonly CancellationTokenSource mStop = new();

    private ChangedBundleDownload(IUpdateLocations rLocations, int nPackIndex)
    {
        mLocations = rLocations;
        mTimeout = rLocations.RequestTimeout;
        mPackIndex = nPackIndex;
    }

    /// <summary>Brings every bundle of <paramref name="rEntries"/> into the cache folder; yields the entries it downloaded.</summary>
    public static async Task<List<ABVersionEntry>> Run(IUpdateLocations rLocations, Dict<string, ABVersionEntry> rEntries, int nPackIndex)
    {
        var download = new ChangedBundleDownload(rLocations, nPackIndex);
        int concurrency = Math.Clamp(rLocations.ConcurrentDownloads, 1, BuildSettings.MaxConcurrentDownloads);

        // One download per file: entries that share a file name end with the last one's bytes, as one at a time would.
        var byFile = new Dictionary<string, ABVersionEntry>(StringComparer.Ordinal);
        var files = new List<string>();
        foreach (CKeyValuePair<string, ABVersionEntry> pair in rEntries)
        {
            if (!byFile.ContainsKey(pair.Value.E!)) files.Add(pair.Value.E!);
            byFile[pair.Value.E!] = pair.Value;
        }
        var candidates = new List<(ABVersionEntry Entry, string Path)>(files.Count);
        foreach (string file in files) candidates.Add((byFile[file], rLocations.GetPersistentFile_CurPlatform(file)));

        List<ABVersionEntry> changed = await Task.Run(() => Changed(candidates, concurrency));
        RemoveStalePartials(rLocations.GetPersistentFile_CurPlatform(string.Empty), changed, rLocations);
        await download.FetchAll(changed, concurrency);
        return changed;
    }

    /// <summary>The entries whose cached file is missing, of another size or another SHA-256; hashed on pool threads.</summary>
    private static List<ABVersionEntry> Changed(List<(ABVersionEntry Entry, string Path)> rCandidates, int nConcurrency)
    {
        var differs = new bool[rCandidates.Count];
        Parallel.For(0, rCandidates.Count, new ParallelOptions { MaxDegreeOfParallelism = nConcurrency }, i =>
            differs[i] = !MatchesCachedFile(rCandidates[i].Entry, rCandidates[i].Path));
        var changed = new List<ABVersionEntry>();
        for (int i = 0; i < differs.Length; i++)
            if (differs[i]) changed.Add(rCandidates[i].Entry);
        return changed;
    }

    private static bool MatchesCachedFile(ABVersionEntry rEntry, string rPath)
    {
        string? hash = ManifestSignature.EntryHash(rEntry);
        if (hash == null) return false;
        try
        {
            using var file = new FileStream(rPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (rEntry.S > 0 && file.Length != rEntry.S) return false;
            string actual = ManifestSignature.HashPrefix + Convert.ToHexStringLower(SHA256.HashData(file));
            return string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Partial files of bundles not downloaded now (another version, or one already in place) are of no further use.</summary>
    private static void RemoveStalePartials(string rCacheFolder, List<ABVersionEntry> rChanged, IUpdateLocations rLocations)
    {
        if (!Directory.Exists(rCacheFolder)) return;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (ABVersionEntry entry in rChanged)
        {
            string? hash = ManifestSignature.EntryHash(entry);
            string? part = hash == null ? null : BundleFileReceiver.PartialPath(rLocations.GetPersistentFile_CurPlatform(entry.E!), hash);
            if (part != null) wanted.Add(Path.GetFullPath(part));
        }
        foreach (string file in Directory.EnumerateFiles(rCacheFolder, "*" + BundleFileReceiver.PartialSuffix))
            if (!wanted.Contains(Path.GetFullPath(file))) BundleFileReceiver.Discard(file);
    }

    private async Task FetchAll(List<ABVersionEntry> rChanged, int nConcurrency)
    {
        var running = new List<Task>(nConcurrency);
        Exception? failure = null;
        int next = 0;
        while (running.Count > 0 || (failure == null && next < rChanged.Count))
        {
            while (failure == null && running.Count < nConcurrency && next < rChanged.Count) running.Add(Fetch(rChanged[next++]));
            Task done = await Task.WhenAny(running);
            running.Remove(done);
            if (done.IsFaulted && failure == null)
            {
                failure = done.Exception!.InnerException;
                // The others end as they are: their partial files stay for the next start.
                mStop.Cancel();
            }
        }
        mStop.Dispose();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private async Task Fetch(ABVersionEntry rEntry)
    {
        string url = UpdateLocations.GetServerUrl_CurPlatform(
            string.Format(CultureInfo.InvariantCulture, "{0}/{1}", rEntry.V, rEntry.E), mPackIndex);
        string path = mLocations.GetPersistentFile_CurPlatform(rEntry.E!);
        string what = "the bundle \"" + rEntry.N + "\"";
        for (int attempt = 1; ; attempt++)
        {
            var receiver = BundleFileReceiver.Resumable(url, path, ManifestSignature.EntryHash(rEntry), rEntry.S);
            UpdateRequest download = await UpdateRequest.GetInto(url, mTimeout, receiver, receiver.Range, mStop.Token);
            if (receiver.Placed)
            {
                Debuger.Log((object)("rPersistentABPath " + path));
                return;
            }
            if (mStop.IsCancellationRequested) throw new OperationCanceledException();
            UpdateException error = receiver.Error ?? (download.IsSuccess
                ? new UpdateException(UpdateFailure.HttpStatus, "HTTP status " + download.Status + ": the server sent no body for " + what + " at " + url)
                : download.Refuse(what));
            if (attempt >= MAX_ATTEMPTS || !WorthAnotherAttempt(receiver, download)) throw error;
            if (download.Status == 416) BundleFileReceiver.Discard(receiver.PartPath);
        }
    }

    // Broken off after bytes arrived (they are kept), or a partial file the server answered with a range
    // other than its rest, refused as out of range, or that did not add up to the bundle (it was discarded).
    private static bool WorthAnotherAttempt(BundleFileReceiver rReceiver, UpdateRequest rDownload)
    {
        if (rReceiver.Error == null)
            return rDownload.Failure is UpdateFailure.ConnectionLost or UpdateFailure.TimeOut ? rReceiver.Received > 0 : rReceiver.ResumeFrom > 0 && rDownload.Status == 416;
        return rReceiver.ResumeFrom > 0 && rReceiver.Error.Cause is UpdateFailure.HttpStatus or UpdateFailure.HashMismatch;
    }
}
