/*
 * Exercises WebRequest end to end against a loopback HTTP server, local files and addresses that
 * give no answer. A typical test sets the server's Handler, sends a request, steps the headless
 * engine until the request is done, then checks result, error text, progress and body. Semaphores
 * hold the handler at a known point while the test looks at a half-finished request; the test must
 * release them, or the handler stays blocked for up to 20 seconds. Server, engine and temporary
 * folder are fields, made afresh because xUnit builds a new instance for each test.
 */
using System.Collections;
using System.Net;
using System.Text;

namespace Kiln.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer mServer = new();
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 60);

    public WebRequestTests() => Directory.CreateDirectory(mDir);

    public void Dispose()
    {
        mEngine.Dispose();
        mServer.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    // Frames run until the condition holds; each idle frame gives other threads up to 5 ms.
    private void WaitUntil(Func<bool> condition, string what) => mEngine.RunUntil(condition, 4000);

    /// <summary>
    /// Sends and steps frames until the request is done, whatever the outcome, so callers check
    /// Result themselves; the request is handed back for the caller to dispose.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        request.SendWebRequest();
        WaitUntil(() => request.IsDone, "the request");
        return request;
    }

    [Fact]
    public void OkResponseReportsProgressWhileTheBodyArrives()
    {
        var body = new byte[40000];
        new Random(3).NextBytes(body);
        // Released once the first 10000 of 40000 bytes are flushed, which with the declared length
        // makes a progress of 0.25; sendRest then keeps the server from sending more, so the
        // asserts in between see a steady state.
        using var firstHalfSent = new SemaphoreSlim(0);
        using var sendRest = new SemaphoreSlim(0);
        mServer.Handler = async c =>
        {
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(0, 10000));
            await c.Response.OutputStream.FlushAsync();
            firstHalfSent.Release();
            Assert.True(await sendRest.WaitAsync(TimeSpan.FromSeconds(20)));
            await c.Response.OutputStream.WriteAsync(body.AsMemory(10000));
            c.Response.Close();
        };

        using var request = WebRequest.Get(mServer.Url("/pack.bin"));
        var operation = request.SendWebRequest();
        // This blocks the main thread without stepping, so the request has to reach the server
        // with no frame running.
        Assert.True(firstHalfSent.Wait(TimeSpan.FromSeconds(20)));
        WaitUntil(() => request.DownloadedBytes == 10000, "the first quarter");

        Assert.False(request.IsDone);
        Assert.False(operation.IsDone);
        Assert.Equal(0.25f, request.DownloadProgress, 3);
        Assert.Equal(0.25f, operation.Progress, 3);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        sendRest.Release();
        WaitUntil(() => request.IsDone, "the request");
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(body, request.DownloadHandler.Data);
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void BundleRequestsOpenTheReceivedBundleCheckedByItsCrc()
    {
        var writer = new BundleWriter("web/test.ab");
        writer.Add(AssetKind.Text, "notes", Encoding.UTF8.GetBytes("bundle text"));
        byte[] bundle = writer.ToArray();
        uint crc = Crc32.Compute(bundle);
        mServer.Handler = async c =>
        {
            await c.Response.OutputStream.WriteAsync(bundle);
            c.Response.Close();
        };

        // The same bytes through a plain Get: the kind of request, not the content, decides
        // whether a bundle is offered.
        using var plain = Finish(WebRequest.Get(mServer.Url("/test.ab")));
        Assert.Null(plain.DownloadHandler.AssetBundle);

        using var request = Finish(WebRequest.GetAssetBundle(mServer.Url("/test.ab"), crc));
        AssetBundle? opened = request.DownloadHandler.AssetBundle;
        Assert.NotNull(opened);
        // A second read must give the bundle already open rather than open the data again.
        Assert.Same(opened, request.DownloadHandler.AssetBundle);
        Assert.Equal("bundle text", opened!.LoadAsset<TextAsset>("notes")!.Text);
        opened.Unload(true);

        // Flipping the lowest bit gives a checksum sure to differ, and the mismatch shows as a
        // null bundle.
        using var wrongCrc = Finish(WebRequest.GetAssetBundle(mServer.Url("/test.ab"), crc ^ 1));
        Assert.Null(wrongCrc.DownloadHandler.AssetBundle);
    }

    [Fact]
    public void UnknownLengthShowsNoFractionUntilDone()
    {
        using var sendRest = new SemaphoreSlim(0);
        mServer.Handler = async c =>
        {
            // Chunked transfer sends no Content-Length, so there is no total: progress stays 0
            // with 3000 bytes in and becomes 1 at the end.
            c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(new byte[3000]);
            await c.Response.OutputStream.FlushAsync();
            Assert.True(await sendRest.WaitAsync(TimeSpan.FromSeconds(20)));
            await c.Response.OutputStream.WriteAsync(new byte[2000]);
            c.Response.Close();
        };
        using var request = WebRequest.Get(mServer.Url("/chunked"));
        request.SendWebRequest();
        WaitUntil(() => request.DownloadedBytes == 3000, "the first chunk");
        Assert.Equal(0f, request.DownloadProgress);

        sendRest.Release();
        WaitUntil(() => request.IsDone, "the request");
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(5000UL, request.DownloadedBytes);
        Assert.Equal(5000, request.DownloadHandler.Data.Length);
    }

    [Theory]
    [InlineData(404, "no such file")]
    [InlineData(500, "server broke")]
    public void HttpErrorStatusIsNotANetworkErrorAndKeepsTheBody(int status, string page)
    {
        mServer.Handler = async c =>
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = "text/plain; charset=utf-8";
            byte[] bytes = Encoding.UTF8.GetBytes(page);
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        };

        using var request = Finish(WebRequest.Get(mServer.Url("/missing.txt")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.True(request.IsHttpError);
        Assert.Equal(status, request.ResponseCode);
        // Error begins with the status line, while the server's page stays readable through the
        // handler.
        Assert.StartsWith("HTTP/1.1 " + status, request.Error);
        Assert.Equal(page, request.DownloadHandler.Text);
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("malformed")]
    [InlineData("dropped")]
    public void NoResponseIsANetworkError(string kind)
    {
        // A server that accepts the connection, reads the request and hangs up without answering.
        var dropper = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, read back from LocalEndpoint below. The
        // listener runs for all three kinds, though only the last one dials it.
        dropper.Start();
        _ = Task.Run(async () =>
        {
            // Every attempt is dropped: the client may retry a request that got no answer at all.
            while (true)
            {
                // Stopping the listener makes the pending accept throw, and the catch ends the
                // loop.
                try
                {
                    using var client = await dropper.AcceptTcpClientAsync();
                    _ = await client.GetStream().ReadAsync(new byte[4096]);
                    // Lingering for zero seconds makes the close at the end of the iteration reset
                    // the connection instead of ending it in order.
                    client.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                }
                catch (Exception) { return; }
            }
        });
        string url = kind switch
        {
            "unreachable" => "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/x",
            "malformed" => "not a url",
            _ => "http://127.0.0.1:" + ((IPEndPoint)dropper.LocalEndpoint).Port + "/drop",
        };

        using var request = Finish(WebRequest.Get(url));
        dropper.Stop();

        Assert.True(request.IsNetworkError, request.Result + " " + request.ResponseCode + " " + request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.DownloadHandler.Data);
        Assert.Equal("", request.DownloadHandler.Text);
    }

    [Fact]
    public void UnreachablePortSaysItCannotConnect()
    {
        using var request = Finish(WebRequest.Get("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/x"));
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void LocalFilesAreReadAndAMissingOneIsANetworkError()
    {
        string path = Path.Combine(mDir, "with space", "manifest.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file opens with a UTF-8 byte order mark, which Text must leave out: the expected
        // string starts at the first character.
        File.WriteAllBytes(path, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("版本 1")).ToArray());

        using var found = Finish(WebRequest.Get("file://" + path));
        Assert.Equal(WebRequestResult.Success, found.Result);
        Assert.Equal("版本 1", found.DownloadHandler.Text);
        Assert.Equal(1f, found.DownloadProgress);

        // Addresses glued from a plain path keep '#' and '%' as parts of the name; escaped ones are unescaped.
        string odd = Path.Combine(mDir, "a#b %41.txt");
        // Read as an escaped address, '%41' would become 'A' and '#' would start a fragment, so
        // either would miss this file.
        File.WriteAllText(odd, "odd");
        using var oddName = Finish(WebRequest.Get("file://" + odd));
        Assert.Equal("odd", oddName.DownloadHandler.Text);
        // AbsoluteUri writes the space in the folder name as %20, so this one is found only if it
        // is unescaped.
        using var escaped = Finish(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal("版本 1", escaped.DownloadHandler.Text);

        using var missing = Finish(WebRequest.Get("file://" + Path.Combine(mDir, "absent.txt")));
        Assert.True(missing.IsNetworkError);
        Assert.Equal("", missing.DownloadHandler.Text);
    }

    [Fact]
    public void AbortEndsARunningRequestAndCompletedFiresOnce()
    {
        using var release = new SemaphoreSlim(0);
        mServer.Handler = async c =>
        {
            // 100 bytes are promised and 10 sent, so the request cannot succeed by itself before
            // the abort.
            c.Response.ContentLength64 = 100;
            await c.Response.OutputStream.WriteAsync(new byte[10]);
            await c.Response.OutputStream.FlushAsync();
            await release.WaitAsync(TimeSpan.FromSeconds(20));
            c.Response.Abort();
        };
        using var request = WebRequest.Get(mServer.Url("/slow"));
        var operation = request.SendWebRequest();
        int completed = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        // Completed must be raised on the thread that steps the engine; the counter shows that it
        // fires once.
        operation.Completed += _ => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); completed++; };
        WaitUntil(() => request.DownloadedBytes == 10, "the first bytes");

        request.Abort();
        WaitUntil(() => request.IsDone, "the abort");
        release.Release();

        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Equal(1, completed);
        int late = 0;
        // Subscribing after the end calls the handler at once, with no step in between, so a late
        // listener does not wait for ever.
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
        Assert.Same(operation, request.SendWebRequest());
    }

    /// <summary>
    /// A coroutine host that records what the routine sees when it wakes. ResumedAtFrame stays -1
    /// until then, so a value of 0 or more means resumed.
    /// </summary>
    private sealed class Fetcher : Behaviour
    {
        public string? Url;
        public int ResumedAtFrame = -1;
        public string? Text;
        public bool DoneWhenResumed;

        public IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url!);
            // The yielded operation keeps the routine suspended until it is done. Text is copied
            // out below because the request is disposed when the routine ends.
            yield return request.SendWebRequest();
            ResumedAtFrame = Time.FrameCount;
            DoneWhenResumed = request.IsDone;
            Text = request.DownloadHandler.Text;
        }
    }

    [Fact]
    public void ARoutineWaitsForTheRequestAndResumesOnTheMainThread()
    {
        using var release = new SemaphoreSlim(0);
        mServer.Handler = async c =>
        {
            Assert.True(await release.WaitAsync(TimeSpan.FromSeconds(20)));
            await c.Response.OutputStream.WriteAsync("served"u8.ToArray());
            c.Response.Close();
        };
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = mServer.Url("/a.txt");
        fetcher.StartCoroutine(fetcher.Fetch());
        mEngine.Step(3);
        Assert.Equal(-1, fetcher.ResumedAtFrame);

        release.Release();
        WaitUntil(() => fetcher.ResumedAtFrame >= 0, "the routine");
        Assert.True(fetcher.DoneWhenResumed);
        Assert.Equal("served", fetcher.Text);
    }

    [Fact]
    public void TimeoutEndsAStalledRequest()
    {
        using var release = new SemaphoreSlim(0);
        mServer.Handler = async c => { await release.WaitAsync(TimeSpan.FromSeconds(20)); c.Response.Abort(); };
        using var request = WebRequest.Get(mServer.Url("/stall"));
        // Has to be set before Finish sends the request. The server gives nothing until the
        // release, which comes after the request has ended, so it is the timeout that ends it.
        request.Timeout = 1;
        Finish(request);
        release.Release();
        Assert.Equal("Request timeout", request.Error);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void FormPostSendsFieldsAndFilesAsMultipart()
    {
        // Filled in by the handler before it answers, so both are set once the request is done.
        string? contentType = null;
        byte[]? received = null;
        mServer.Handler = async c =>
        {
            contentType = c.Request.ContentType;
            using var copy = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(copy);
            received = copy.ToArray();
            c.Response.StatusCode = 200;
            await c.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            c.Response.Close();
        };
        var form = new WWWForm();
        form.AddField("textureMem", "12 MB");
        form.AddField("count", 42);
        form.AddBinaryData("log", new byte[] { 0, 1, 2, 255 }, "日志.log", "application/octet-stream");
        // Written raw, the quote would close the name and the line break would start a header of
        // its own; the last loop checks that no part's head has such a line.
        form.AddField("evil\"\r\nX-Injected: 1", "v");

        using var request = Finish(WebRequest.Post(mServer.Url("/upload"), form));

        Assert.Equal("ok", request.DownloadHandler.Text);
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        string boundary = contentType!.Substring("multipart/form-data; boundary=".Length);
        var parts = ParseMultipart(received!, boundary);
        Assert.Equal(4, parts.Count);
        Assert.Equal("12 MB", Encoding.UTF8.GetString(parts["textureMem"].Body));
        Assert.Equal("42", Encoding.UTF8.GetString(parts["count"].Body));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, parts["log"].Body);
        Assert.Contains("filename=\"日志.log\"", parts["log"].Head);
        foreach (var part in parts.Values) Assert.DoesNotContain("\nX-Injected", part.Head);
    }

    /// <summary>
    /// Splits a multipart body into its parts, keyed by field name; a repeated name would replace
    /// the earlier part, so the count of 4 also proves four distinct names. It expects a complete
    /// body that ends with the closing marker.
    /// </summary>
    private static Dictionary<string, (string Head, byte[] Body)> ParseMultipart(byte[] data, string boundary)
    {
        var result = new Dictionary<string, (string, byte[])>();
        byte[] marker = Encoding.ASCII.GetBytes("--" + boundary);
        int index = IndexOf(data, marker, 0);
        while (index >= 0)
        {
            int start = index + marker.Length;
            // Two dashes straight after a marker make it the closing one.
            if (data[start] == '-' && data[start + 1] == '-') break;
            start += 2;
            int headEnd = IndexOf(data, "\r\n\r\n"u8.ToArray(), start);
            string head = Encoding.UTF8.GetString(data, start, headEnd - start);
            int next = IndexOf(data, marker, headEnd + 4);
            // The blank line takes 4 bytes from headEnd, and the line break before the next marker
            // belongs to that marker. The 5 bytes of "12 MB" thus run from headEnd + 4 up to
            // headEnd + 9, with next at headEnd + 11.
            byte[] body = data[(headEnd + 4)..(next - 2)];
            // The 6 is the length of the text searched for. A filename attribute contains the same
            // text, so this relies on the name standing first in the head.
            int nameAt = head.IndexOf("name=\"", StringComparison.Ordinal) + 6;
            string name = head.Substring(nameAt, head.IndexOf('"', nameAt) - nameAt);
            result[name] = (head, body);
            index = next;
        }
        return result;
    }

    /// <summary>
    /// Gives the offset of the first match at or after from, or -1. When too few bytes are left for
    /// the pattern, the loop does not run.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern, int from)
    {
        for (int i = from; i <= data.Length - pattern.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }
}
