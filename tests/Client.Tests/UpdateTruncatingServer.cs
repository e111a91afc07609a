using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests;

/// <summary>
/// Serves a folder like the update server, but for paths ending in <see cref="CutSuffix"/> it announces the
/// whole length, sends half the body and drops the connection: a download that fails half-way. After
/// <see cref="CutCount"/> such failures those paths are served whole.
/// </summary>
public sealed class UpdateTruncatingServer : IDisposable
{
    private readonly string mRoot;
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();

    public UpdateTruncatingServer(string rRoot, string rCutSuffix, int nCutCount = int.MaxValue)
    {
        mCutsLeft = nCutCount;
        mRoot = rRoot;
        CutSuffix = rCutSuffix;
        mListener.Start();
        _ = Task.Run(Accept);
    }

    public string CutSuffix { get; }

    private int mCutsLeft;

    /// <summary>Requests answered whole for paths ending in <see cref="CutSuffix"/>.</summary>
    public int WholeCount => Volatile.Read(ref mWhole);
    private int mWhole;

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
                string path = Path.Combine(mRoot, target);
                if (!File.Exists(path))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                byte[] body = File.ReadAllBytes(path);
                bool matches = target.EndsWith(CutSuffix, StringComparison.Ordinal);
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
