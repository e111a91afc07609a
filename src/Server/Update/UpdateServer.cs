using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Server;

/// <summary>
/// The update server: serves one folder read-only over HTTP/1.1 on loopback, as any static web server
/// would (GET and HEAD, keep-alive, 404 for what is not there, one byte range of a file as 206 Partial Content
/// and a range past its end as 416, so a cut-off download can continue). Paths are decoded and confined to the
/// folder, so a request can never read a file outside it. What a client can make it hold is bounded
/// (<see cref="UpdateServerLimits"/>): connections served at once, the time to send a request's header, and
/// the time to take each block of an answer.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;
    private readonly string mRoot;
    private readonly TcpListener mListener;
    private readonly CancellationTokenSource mStop = new();
    private readonly Task mAcceptLoop;
    private readonly UpdateServerLimits mLimits;
    private readonly Frame.AcceptBackOff mBackOff = new("update server");
    private int mConnections;
    private long mRefused;

    /// <summary>Starts serving <paramref name="rRootFolder"/> on 127.0.0.1; port 0 lets the system choose.</summary>
    public UpdateServer(string rRootFolder, int nPort = 0) : this(rRootFolder, nPort, new UpdateServerLimits()) { }

    /// <summary>The same, with caps and time-outs of its own.</summary>
    public UpdateServer(string rRootFolder, int nPort, UpdateServerLimits rLimits)
    {
        // Each connection holds its socket and, while it sends, the file it sends.
        int? nFit = OpenFiles.ConnectionsThatFit(2);
        if (nFit != null && nFit.Value < rLimits.MaxConnections)
        {
            Base.Debuger.LogWarning("update server: the open-files limit ({0}) leaves room for {1} connections; more are answered 503", OpenFiles.Limit(), nFit.Value);
            rLimits = new UpdateServerLimits { MaxConnections = nFit.Value, HeaderTimeoutMs = rLimits.HeaderTimeoutMs, BodyTimeoutMs = rLimits.BodyTimeoutMs };
        }
        mLimits = rLimits;
        if (!Directory.Exists(rRootFolder))
            throw new DirectoryNotFoundException("update server folder does not exist: " + rRootFolder);
        mRoot = Path.GetFullPath(rRootFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        mListener = new TcpListener(IPAddress.Loopback, nPort);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Base address with a trailing separator, e.g. "http://127.0.0.1:5123/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>Number of requests answered so far (any status).</summary>
    public int RequestCount => Volatile.Read(ref mRequestCount);
    private int mRequestCount;

    /// <summary>Connections being served now.</summary>
    public int ConnectionCount => Volatile.Read(ref mConnections);

    /// <summary>Connections answered 503 and closed because <see cref="UpdateServerLimits.MaxConnections"/> were being served.</summary>
    public long RefusedConnections => Interlocked.Read(ref mRefused);

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                if (mStop.IsCancellationRequested) break;
                // Out of descriptors (or a connection reset in the queue): wait and try again, never spin.
                await mBackOff.Failed(e).ConfigureAwait(false);
                continue;
            }
            mBackOff.Succeeded();
            if (Interlocked.Increment(ref mConnections) > mLimits.MaxConnections)
            {
                Interlocked.Decrement(ref mConnections);
                Interlocked.Increment(ref mRefused);
                Refuse(client);
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>Over the connection cap: a short 503 that fits in the socket's buffer, then the connection is closed.</summary>
    private static void Refuse(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.Client.Blocking = false;
                client.Client.Send(sBusy);
            }
            catch (SocketException) { }
        }
    }

    private static readonly byte[] sBusy = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain\r\nContent-Length: 24\r\nConnection: close\r\n\r\n503 Service Unavailable\n");

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var timer = CancellationTokenSource.CreateLinkedTokenSource(mStop.Token))
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var buffer = new byte[MaxHeaderBytes];
            int filled = 0;
            try
            {
                while (!mStop.IsCancellationRequested)
                {
                    // The whole header of the next request (also the first bytes of one on a kept-alive
                    // connection) must arrive within the header time-out; a client that trickles it is dropped.
                    timer.CancelAfter(mLimits.HeaderTimeoutMs);
                    int end = FindHeaderEnd(buffer, filled);
                    while (end < 0)
                    {
                        if (filled == buffer.Length) { await WriteStatus(stream, 431, "Request Header Fields Too Large", false, timer); return; }
                        int n = await stream.ReadAsync(buffer.AsMemory(filled), timer.Token).ConfigureAwait(false);
                        if (n == 0) return;
                        filled += n;
                        end = FindHeaderEnd(buffer, filled);
                    }
                    string head = Encoding.ASCII.GetString(buffer, 0, end);
                    int consumed = end + 4;
                    Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                    filled -= consumed;
                    if (!await Answer(stream, head, timer)) return;
                }
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
            finally { Interlocked.Decrement(ref mConnections); }
        }
    }

    /// <summary>One write of an answer; the client must take it within the body time-out.</summary>
    private ValueTask Write(NetworkStream stream, ReadOnlyMemory<byte> bytes, CancellationTokenSource timer)
    {
        timer.CancelAfter(mLimits.BodyTimeoutMs);
        return stream.WriteAsync(bytes, timer.Token);
    }

    private static int FindHeaderEnd(byte[] b, int count)
    {
        for (int i = 3; i < count; i++)
            if (b[i] == '\n' && b[i - 1] == '\r' && b[i - 2] == '\n' && b[i - 3] == '\r') return i - 3;
        return -1;
    }

    /// <summary>Answers one request; returns whether the connection stays open.</summary>
    private async Task<bool> Answer(NetworkStream stream, string head, CancellationTokenSource timer)
    {
        Interlocked.Increment(ref mRequestCount);
        string[] lines = head.Split("\r\n");
        string[] parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await WriteStatus(stream, 400, "Bad Request", false, timer);
            return false;
        }
        bool keepAlive = parts[2] == "HTTP/1.1";
        string? range = null;
        bool ifRange = false;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = lines[i].Substring(6).Trim();
            // The server gives no validators, so a conditional range can never be known to hold: the whole file goes.
            else if (lines[i].StartsWith("If-Range:", StringComparison.OrdinalIgnoreCase)) ifRange = true;
            else if (lines[i].StartsWith("Connection:", StringComparison.OrdinalIgnoreCase))
            {
                string v = lines[i].Substring(11).Trim();
                if (v.Equals("close", StringComparison.OrdinalIgnoreCase)) keepAlive = false;
                else if (v.Equals("keep-alive", StringComparison.OrdinalIgnoreCase)) keepAlive = true;
            }
            else if (lines[i].StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) && lines[i].Substring(15).Trim() != "0")
            {
                // Only bodiless GET and HEAD are served; a body would desynchronise the connection.
                await WriteStatus(stream, 413, "Payload Too Large", false, timer);
                return false;
            }
        }
        bool isHead = parts[0] == "HEAD";
        if (parts[0] != "GET" && !isHead)
        {
            await WriteStatus(stream, 405, "Method Not Allowed", keepAlive, timer);
            return keepAlive;
        }
        string? path = ResolvePath(parts[1]);
        if (path == null)
        {
            await WriteStatus(stream, 400, "Bad Request", keepAlive, timer);
            return keepAlive;
        }
        if (!File.Exists(path))
        {
            await WriteStatus(stream, 404, "Not Found", keepAlive, timer);
            return keepAlive;
        }
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, true); }
        catch (IOException) { await WriteStatus(stream, 404, "Not Found", keepAlive, timer); return keepAlive; }
        catch (UnauthorizedAccessException) { await WriteStatus(stream, 403, "Forbidden", keepAlive, timer); return keepAlive; }
        using (file)
        {
            long length = file.Length;
            long first = 0, last = length - 1;
            ByteRange kind = range == null || ifRange ? ByteRange.Whole : ParseRange(range, length, out first, out last);
            if (kind == ByteRange.Unsatisfiable)
            {
                await WriteStatus(stream, 416, "Range Not Satisfiable", keepAlive, timer, "Content-Range: bytes */" + length + "\r\n");
                return keepAlive;
            }
            long count = kind == ByteRange.Part ? last - first + 1 : length;
            string header = (kind == ByteRange.Part ? "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes " + first + "-" + last + "/" + length + "\r\n" : "HTTP/1.1 200 OK\r\n") +
                            "Content-Type: application/octet-stream\r\nAccept-Ranges: bytes\r\nContent-Length: " + count +
                            "\r\nConnection: " + (keepAlive ? "keep-alive" : "close") + "\r\n\r\n";
            await Write(stream, Encoding.ASCII.GetBytes(header), timer).ConfigureAwait(false);
            if (!isHead)
            {
                if (kind == ByteRange.Part) file.Position = first;
                var block = new byte[1 << 16];
                long left = count;
                int n;
                while (left > 0 && (n = await file.ReadAsync(block.AsMemory(0, (int)Math.Min(block.Length, left)), mStop.Token).ConfigureAwait(false)) > 0)
                {
                    await Write(stream, block.AsMemory(0, n), timer).ConfigureAwait(false);
                    left -= n;
                }
                // A file that shrank while it was sent cannot make up the length announced: the connection ends.
                if (left > 0) return false;
            }
        }
        return keepAlive;
    }

    internal enum ByteRange
    {
        Whole,
        Part,
        Unsatisfiable,
    }

    /// <summary>
    /// One range of a Range header ("bytes=a-b", "bytes=a-", "bytes=-n") against a file of <paramref name="nLength"/>
    /// bytes: the part to send, or unsatisfiable when it starts past the end. A header this server does not take
    /// (another unit, several ranges, bad numbers) is ignored and the whole file sent, as HTTP allows.
    /// </summary>
    internal static ByteRange ParseRange(string rValue, long nLength, out long nFirst, out long nLast)
    {
        nFirst = 0;
        nLast = nLength - 1;
        if (!rValue.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return ByteRange.Whole;
        ReadOnlySpan<char> range = rValue.AsSpan(6).Trim();
        int dash = range.IndexOf('-');
        if (dash < 0 || range.Contains(',')) return ByteRange.Whole;
        ReadOnlySpan<char> from = range[..dash].Trim(), to = range[(dash + 1)..].Trim();
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (from.IsEmpty)
        {
            // The last n bytes.
            if (!long.TryParse(to, digits, culture, out long suffix)) return ByteRange.Whole;
            if (suffix == 0 || nLength == 0) return ByteRange.Unsatisfiable;
            nFirst = Math.Max(0, nLength - suffix);
            return ByteRange.Part;
        }
        if (!long.TryParse(from, digits, culture, out long first)) return ByteRange.Whole;
        long last = nLength - 1;
        if (!to.IsEmpty && (!long.TryParse(to, digits, culture, out last) || last < first)) return ByteRange.Whole;
        if (first >= nLength) return ByteRange.Unsatisfiable;
        nFirst = first;
        nLast = Math.Min(last, nLength - 1);
        return ByteRange.Part;
    }

    /// <summary>Maps a request target to a file below the root, or null when it is malformed or leaves the root.</summary>
    internal string? ResolvePath(string rTarget)
    {
        int q = rTarget.AsSpan().IndexOfAny('?', '#');
        if (q >= 0) rTarget = rTarget.Substring(0, q);
        if (!rTarget.StartsWith('/')) return null;
        string decoded;
        try { decoded = Uri.UnescapeDataString(rTarget); }
        catch (UriFormatException) { return null; }
        if (decoded.Contains('\0') || decoded.Contains('\\')) return null;
        string full = Path.GetFullPath(Path.Combine(mRoot, decoded.TrimStart('/')));
        return full.StartsWith(mRoot, StringComparison.Ordinal) ? full : null;
    }

    private async Task WriteStatus(NetworkStream stream, int code, string reason, bool keepAlive, CancellationTokenSource timer, string rExtraHeaders = "")
    {
        byte[] body = Encoding.ASCII.GetBytes(code + " " + reason + "\n");
        string header = "HTTP/1.1 " + code + " " + reason + "\r\n" + rExtraHeaders + "Content-Type: text/plain\r\nContent-Length: " + body.Length +
                        "\r\nConnection: " + (keepAlive ? "keep-alive" : "close") + "\r\n\r\n";
        await Write(stream, Encoding.ASCII.GetBytes(header), timer).ConfigureAwait(false);
        await Write(stream, body, timer).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (mStop.IsCancellationRequested) return;
        mStop.Cancel();
        mListener.Stop();
        try { mAcceptLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        mStop.Dispose();
    }
}
