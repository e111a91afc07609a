using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A minimal static HTTP server on a loopback port for one folder (GET, one request per connection) that can
/// fail on purpose: for paths ending in <see cref="CutSuffix"/> it announces the whole length, sends half the
/// body and resets the connection (a download that breaks off half-way), <c>nCutCount</c> times; after
/// that, and for every other path, files are served whole. Paths outside the folder are 404. A Range header
/// of one range ("bytes=a-", "bytes=a-b") is answered 206 with its part (a cut sends half of that part), one
/// past the end 416, unless <see cref="IgnoreRange"/> is set. Every request is recorded in <see cref="Requests"/>.
/// </summary>
public sealed class TestFileServer : IDisposable
{
    private readonly string mRoot;
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();
    private int mCutsLeft;
    private int mWhole;

    public TestFileServer(string rRoot, string? rCutSuffix = null, int nCutCount = int.MaxValue)
    {
        mRoot = Path.GetFullPath(rRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        CutSuffix = rCutSuffix;
        mCutsLeft = rCutSuffix == null ? 0 : nCutCount;
        mListener.Start();
        _ = Task.Run(Accept);
    }

    public string? CutSuffix { get; }

    /// <summary>Answer every request whole with 200, as a server without range support does.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>End a cut-off answer with an orderly close instead of a reset: the client gets exactly the half that was sent.</summary>
    public bool CutByClose { get; set; }

    /// <summary>One answered request: its path (without the leading "/"), its Range header, the status and the body bytes sent.</summary>
    public sealed record Request(string Target, string? Range, int Status, long BodyBytes);

    private readonly List<Request> mRequests = new();

    /// <summary>The requests answered so far, in the order their answers were written (a copy).</summary>
    public List<Request> Requests
    {
        get { lock (mRequests) return new List<Request>(mRequests); }
    }

    private void Record(Request rRequest)
    {
        lock (mRequests) mRequests.Add(rRequest);
    }

    /// <summary>Requests answered whole for paths ending in <see cref="CutSuffix"/>.</summary>
    public int WholeCount => Volatile.Read(ref mWhole);

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port + "/";

    private async Task Accept()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                string? line = await reader.ReadLineAsync();
                string? range = null;
                string? header;
                while (!string.IsNullOrEmpty(header = await reader.ReadLineAsync()))
                    if (header.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = header.Substring(6).Trim();
                string target = Uri.UnescapeDataString(line!.Split(' ')[1]).TrimStart('/');
                string path = Path.GetFullPath(Path.Combine(mRoot, target));
                if (!path.StartsWith(mRoot, StringComparison.Ordinal) || !File.Exists(path))
                {
                    byte[] missing = "404 Not Found\n"u8.ToArray();
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: " + missing.Length + "\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(missing);
                    Record(new Request(target, range, 404, 0));
                    return;
                }
                byte[] body = File.ReadAllBytes(path);
                int first = 0, count = body.Length;
                string status = "200 OK", extra = string.Empty;
                if (range != null && !IgnoreRange && TryRange(range, body.Length, out first, out count))
                {
                    if (count == 0)
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */" + body.Length + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        Record(new Request(target, range, 416, 0));
                        return;
                    }
                    status = "206 Partial Content";
                    extra = "Content-Range: bytes " + first + "-" + (first + count - 1) + "/" + body.Length + "\r\n";
                }
                bool matches = CutSuffix != null && target.EndsWith(CutSuffix, StringComparison.Ordinal);
                bool cut = matches && Interlocked.Decrement(ref mCutsLeft) >= 0;
                if (matches && !cut) Interlocked.Increment(ref mWhole);
                int sent = cut ? count / 2 : count;
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\n" + extra + "Content-Length: " + count + "\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body.AsMemory(first, sent));
                await stream.FlushAsync();
                Record(new Request(target, range, extra.Length > 0 ? 206 : 200, sent));
                // Reset rather than close, so the client sees the transfer break off.
                if (cut && !CutByClose) client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    /// <summary>"bytes=a-" or "bytes=a-b" against a body of <paramref name="nLength"/>; count 0 for a start past the end.</summary>
    private static bool TryRange(string rRange, int nLength, out int nFirst, out int nCount)
    {
        nFirst = 0;
        nCount = nLength;
        if (!rRange.StartsWith("bytes=", StringComparison.Ordinal)) return false;
        string[] ends = rRange.Substring(6).Split('-');
        if (ends.Length != 2 || !int.TryParse(ends[0], out int first)) return false;
        int last = ends[1].Length == 0 ? nLength - 1 : int.TryParse(ends[1], out int l) ? Math.Min(l, nLength - 1) : -1;
        if (first >= nLength) { nCount = 0; return true; }
        if (last < first) return false;
        nFirst = first;
        nCount = last - first + 1;
        return true;
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}
