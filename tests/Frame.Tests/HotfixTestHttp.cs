/*
 * Accepts connections on a background task until Dispose cancels the token and stops the listener,
 * and answers each one on a task of its own. A test registers bodies with Serve and builds its
 * addresses from BaseUrl. The test thread and the answering tasks share the body table under a
 * lock and the request count through atomic operations. Each connection gets at most one response
 * and is then closed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Frame.Tests;

/// <summary>A small HTTP server on a loopback port chosen by the system, serving fixed bodies by path.</summary>
internal sealed class HotfixTestHttp : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, byte[]> mFiles = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource mStop = new();
    private int mRequests;

    public HotfixTestHttp()
    {
        mListener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port + "/";

    public int Requests => Volatile.Read(ref mRequests);

    public void Serve(string rPath, byte[] rBody)
    {
        lock (mFiles) mFiles[rPath] = rBody;
    }

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface as exceptions here, and returning
            // on them is how the loop ends.
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(TcpClient rClient)
    {
        using (rClient)
        {
            NetworkStream stream = rClient.GetStream();
            stream.ReadTimeout = 5000;
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the request head, or to 8192
            // characters; a request body is not read.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
            {
                if (stream.Read(one, 0, 1) != 1) return;
                head.Append((char)one[0]);
            }
            Interlocked.Increment(ref mRequests);
            string path = head.ToString().Split(' ')[1].TrimStart('/');
            byte[]? body;
            lock (mFiles) mFiles.TryGetValue(path, out body);
            string status = body == null ? "404 Not Found" : "200 OK";
            body ??= Array.Empty<byte>();
            byte[] header = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
            stream.Write(header);
            stream.Write(body);
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}
