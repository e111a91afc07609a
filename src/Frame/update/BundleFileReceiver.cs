using System.Globalization;
using System.Security.Cryptography;
using Kiln;

namespace Frame;

/// <summary>
/// The body of one bundle download, written to a file beside the bundle's place in the cache and hashed as
/// it arrives, off the main thread (hashed on the transfer thread, written by a <see cref="BundleBlockWriter"/>),
/// so the main thread only hears the outcome. Once the whole file is in
/// and matches the SHA-256 of its entry it is renamed over the bundle's file; a file that does not match
/// never takes the bundle's name. A resumed download continues a partial file from its end: the server must
/// answer the range with 206 and a Content-Range that starts there (a 200 starts the file over), and the
/// bytes already on disk are hashed with the rest.
/// </summary>
internal sealed class BundleFileReceiver : DownloadReceiver
{
    private readonly string mUrl;
    private readonly string mTarget;
    private readonly string mHash;
    private readonly long mSizeBound;
    private readonly bool bKeepPartial;
    private BundleBlockWriter? mWriter;
    private IncrementalHash? mSha;

    private BundleFileReceiver(string rUrl, string rTarget, string rPartPath, string? rHash, long nSizeBound, long nResumeFrom, bool bKeep)
    {
        mUrl = rUrl;
        mTarget = rTarget;
        PartPath = rPartPath;
        mHash = rHash ?? string.Empty;
        mSizeBound = nSizeBound;
        ResumeFrom = nResumeFrom;
        bKeepPartial = bKeep;
    }

    /// <summary>A whole download written under a temporary name (swept at the next start if the process ends first) and never kept when cut off.</summary>
    public static BundleFileReceiver Whole(string rUrl, string rTarget, string? rHash) =>
        new(rUrl, rTarget, rTarget + ".tmp-" + Guid.NewGuid().ToString("N"), rHash, 0, 0, false);

    /// <summary>
    /// A download that keeps what arrived when it is cut off, and continues a partial file left by an earlier
    /// one. Only a bundle with a hash and a size is resumable: the size bounds the partial file and the
    /// body, the hash names the partial file, so bytes of another version are never continued.
    /// </summary>
    public static BundleFileReceiver Resumable(string rUrl, string rTarget, string? rHash, long nSize)
    {
        string? part = rHash == null ? null : PartialPath(rTarget, rHash);
        if (part == null || nSize <= 0) return new(rUrl, rTarget, rTarget + ".tmp-" + Guid.NewGuid().ToString("N"), rHash, nSize, 0, false);
        long length = File.Exists(part) ? new FileInfo(part).Length : 0;
        // A partial file as long as the bundle or longer is not a beginning of it.
        if (length >= nSize)
        {
            Discard(part);
            length = 0;
        }
        return new(rUrl, rTarget, part, rHash, nSize, length, true);
    }

    /// <summary>
    /// The partial file of a bundle's download: its name, the first 16 digits of its hash, ".part"; null for a
    /// hash text that is not hexadecimal (it must not shape a path).
    /// </summary>
    public static string? PartialPath(string rTarget, string rHash)
    {
        ReadOnlySpan<char> digits = rHash.AsSpan(ManifestSignature.HashPrefix.Length);
        if (digits.Length < 16) return null;
        digits = digits[..16];
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return null;
        return string.Concat(rTarget, ".", digits, PartialSuffix);
    }

    public const string PartialSuffix = ".part";

    // A stated length beyond this is not reserved ahead for a bundle of no known size.
    private const long MAX_RESERVE = 64L * 1024 * 1024;

    /// <summary>The file the body goes to until it is complete and checked.</summary>
    public string PartPath { get; }

    /// <summary>Bytes already on disk that the request asks the rest after; 0 for a whole download.</summary>
    public long ResumeFrom { get; }

    /// <summary>The Range header this download sends, or null.</summary>
    public string? Range => ResumeFrom > 0 ? "bytes=" + ResumeFrom.ToString(CultureInfo.InvariantCulture) + "-" : null;

    /// <summary>Where the body started in the file: <see cref="ResumeFrom"/> for a 206, 0 for a 200.</summary>
    public long Start { get; private set; }

    /// <summary>Body bytes this transfer received.</summary>
    public long Received { get; private set; }

    /// <summary>The whole file matched and now stands under the bundle's name.</summary>
    public bool Placed { get; private set; }

    /// <summary>What this receiver refused or failed to write, or null.</summary>
    public UpdateException? Error { get; private set; }

    protected override bool Begin(long nStatus, IReadOnlyDictionary<string, string> rHeaders, long? nContentLength)
    {
        if (nStatus < 200 || nStatus >= 300) return false;
        if (nStatus == 206) Start = ContinuedRange(rHeaders);
        long body = nContentLength ?? 0;
        if (mSizeBound > 0 && Start + body > mSizeBound) throw TooLong(Start + body);
        try
        {
            mSha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            Base.UtilTool.CheckDir(PartPath);
            FileStream file;
            if (Start == 0)
            {
                // Reserved at once when the length is stated and plausible: the file system lays it out in one go.
                long reserve = body > 0 && body <= (mSizeBound > 0 ? mSizeBound : MAX_RESERVE) ? body : 0;
                file = new FileStream(PartPath, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = reserve });
            }
            else
            {
                file = new FileStream(PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
                HashPrefix(file, Start, mSha);
                file.SetLength(Start);
                file.Position = Start;
            }
            mWriter = new BundleBlockWriter(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Fail(UpdateException.FromWrite(mTarget, e)); }
        return true;
    }

    protected override void Receive(ReadOnlySpan<byte> rBlock)
    {
        Received += rBlock.Length;
        if (mSizeBound > 0 && Start + Received > mSizeBound) throw TooLong(Start + Received);
        // Hashed here, written by the writer's worker: the hash of this block overlaps the write of the last.
        mSha!.AppendData(rBlock);
        try { mWriter!.Write(rBlock); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Fail(UpdateException.FromWrite(mTarget, e)); }
    }

    protected override void End()
    {
        try { mWriter!.Finish(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Fail(UpdateException.FromWrite(mTarget, e)); }
        mWriter = null;
        string actual = ManifestSignature.HashPrefix + Convert.ToHexStringLower(mSha!.GetHashAndReset());
        mSha.Dispose();
        mSha = null;
        if (mHash.Length > 0 && !string.Equals(actual, mHash, StringComparison.OrdinalIgnoreCase))
            throw Fail(HotfixUpdater.HashMismatchOf(mUrl, mHash, actual));
        try { File.Move(PartPath, mTarget, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Fail(UpdateException.FromWrite(mTarget, e)); }
        Placed = true;
    }

    protected override void Abandon()
    {
        mWriter?.Dispose();
        mWriter = null;
        mSha?.Dispose();
        mSha = null;
        // A partial file is kept only as a true beginning of the bundle: cut off, not refused.
        if (!bKeepPartial || Error != null) Discard(PartPath);
    }

    /// <summary>The start of a 206 answer, which must continue the partial file up to the end of the bundle.</summary>
    private long ContinuedRange(IReadOnlyDictionary<string, string> rHeaders)
    {
        rHeaders.TryGetValue("Content-Range", out string? range);
        if (ResumeFrom == 0 || !TryParseContentRange(range, out long first, out long last, out long total) || first != ResumeFrom
            || last + 1 != total || (mSizeBound > 0 && total != mSizeBound))
        {
            throw Fail(new UpdateException(UpdateFailure.HttpStatus, "HTTP status 206: " + mUrl + " answered the range \"" + (range ?? "(none)")
                + "\" where " + (Range ?? "the whole file") + " of " + mSizeBound + " bytes was asked; refused"));
        }
        return first;
    }

    /// <summary>"bytes first-last/total" with all three numbers.</summary>
    public static bool TryParseContentRange(string? rValue, out long nFirst, out long nLast, out long nTotal)
    {
        nFirst = nLast = nTotal = -1;
        if (rValue == null || !rValue.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        ReadOnlySpan<char> rest = rValue.AsSpan(6).Trim();
        int dash = rest.IndexOf('-');
        int slash = rest.IndexOf('/');
        if (dash <= 0 || slash <= dash) return false;
        return long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out nFirst)
            && long.TryParse(rest[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out nLast)
            && long.TryParse(rest[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out nTotal)
            && nFirst <= nLast && nLast < nTotal;
    }

    private static void HashPrefix(FileStream rFile, long nLength, IncrementalHash rSha)
    {
        var block = new byte[64 * 1024];
        rFile.Position = 0;
        long left = nLength;
        while (left > 0)
        {
            int n = rFile.Read(block, 0, (int)Math.Min(block.Length, left));
            if (n == 0) throw new IOException("the partial file " + rFile.Name + " is shorter than " + nLength + " bytes");
            rSha.AppendData(block, 0, n);
            left -= n;
        }
    }

    private UpdateException TooLong(long nLength) =>
        Fail(new UpdateException(UpdateFailure.HashMismatch, "hash mismatch: the bundle " + mUrl + " runs to " + nLength
            + " bytes, beyond the " + mSizeBound + " of its manifest entry; refused"));

    private UpdateException Fail(UpdateException rError)
    {
        Error ??= rError;
        return rError;
    }

    public static void Discard(string rPath)
    {
        try { File.Delete(rPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
