using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A minimal static HTTP server on a loopback port for one folder (GET, one request per connection) that can
/// fail on purpose: for paths ending in <see cref="CutSuffix"/> it announces the whole length, sends half the
/// body and resets the connection (a download that breaks off half-way), <c>nCutCount</c> times; after
/// that, and for every other path, files are served whole. Paths outside the folder are 404.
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
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                string target = Uri.UnescapeDataString(line!.Split(' ')[1]).TrimStart('/');
                string path = Path.GetFullPath(Path.Combine(mRoot, target));
                if (!path.StartsWith(mRoot, StringComparison.Ordinal) || !File.Exists(path))
                {
                    byte[] missing = "404 Not Found\n"u8.ToArray();
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: " + missing.Length + "\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(missing);
                    return;
                }
                byte[] body = File.ReadAllBytes(path);
                bool matches = CutSuffix != null && target.EndsWith(CutSuffix, StringComparison.Ordinal);
                bool cut = matches && Interlocked.Decrement(ref mCutsLeft) >= 0;
                if (matches && !cut) Interlocked.Increment(ref mWhole);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body.AsMemory(0, cut ? body.Length / 2 : body.Length));
                await stream.FlushAsync();
                // Reset rather than close, so the client sees the transfer break off.
                if (cut) client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}
