using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A real HTTP server on a loopback port for tests; each request goes to <c>Handler</c>.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener mListener;
    private readonly Task mLoop;
    private readonly Dictionary<string, byte[]> mFiles = new(StringComparer.Ordinal);
    private int mRequests;

    public Func<HttpListenerContext, Task> Handler { get; set; } = c => { c.Response.StatusCode = 404; c.Response.Close(); return Task.CompletedTask; };

    public int Port { get; }
    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>The server's root address, ending with "/".</summary>
    public string BaseUrl => Url("/");

    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref mRequests);

    /// <summary>Answers GETs of <paramref name="rPath"/> (no leading "/") with <paramref name="rBody"/>; other paths get 404.</summary>
    public void Serve(string rPath, byte[] rBody)
    {
        lock (mFiles) mFiles[rPath] = rBody;
        Handler = async c =>
        {
            byte[]? body;
            lock (mFiles) mFiles.TryGetValue(c.Request.Url!.AbsolutePath.TrimStart('/'), out body);
            if (body == null) c.Response.StatusCode = 404;
            else
            {
                c.Response.ContentLength64 = body.Length;
                await c.Response.OutputStream.WriteAsync(body);
            }
            c.Response.Close();
        };
    }

    private readonly TaskCompletionSource mReleaseHung = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Takes every request and never answers it (a hung server); the connections are dropped when the server is disposed.</summary>
    public void Hang()
    {
        Handler = async c =>
        {
            await mReleaseHung.Task;
            try { c.Response.Abort(); } catch (Exception) { }
        };
    }

    public LoopbackHttpServer()
    {
        // HttpListener needs a concrete port: take one the system hands out, retry if it is taken meanwhile.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                mListener = listener;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        mLoop = Task.Run(LoopAsync);
    }

    /// <summary>A port nothing listens on (bound once by the system, then released).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (mListener.IsListening)
        {
            HttpListenerContext context;
            try { context = await mListener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref mRequests);
            _ = Task.Run(async () =>
            {
                try { await Handler(context); }
                catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        // The listener goes first (it drops the connections it holds), then the hung handlers are let go.
        try { mListener.Stop(); mListener.Close(); } catch (Exception) { }
        mReleaseHung.TrySetResult();
        mLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
