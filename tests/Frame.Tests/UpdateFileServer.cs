/*
 * Serves files from one folder to the update tests over real HTTP. The constructor starts
 * listening and runs Accept in the background, which hands each connection to its own Serve task;
 * Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Frame.Tests;

/// <summary>A minimal static HTTP server on loopback for one folder (GET only, one request per connection).</summary>
public sealed class UpdateFileServer : IDisposable
{
    private readonly string mRoot;
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();

    public UpdateFileServer(string rRoot)
    {
        mRoot = Path.GetFullPath(rRoot);
        mListener.Start();
        _ = Task.Run(Accept);
    }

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
                // Reads past the request headers up to the blank line.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // The leading slash must go, or Path.Combine would take the path as rooted and
                // drop mRoot.
                string path = Path.GetFullPath(Path.Combine(mRoot, Uri.UnescapeDataString(line!.Split(' ')[1]).TrimStart('/')));
                bool found = path.StartsWith(mRoot, StringComparison.Ordinal) && File.Exists(path);
                byte[] body = found ? File.ReadAllBytes(path) : "404 Not Found\n"u8.ToArray();
                // Content-Length counts the body's bytes.
                string head = (found ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found") + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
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
