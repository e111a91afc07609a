/*
 * Tests downloads over a loopback HTTP server, local file loads and the release of web requests,
 * all driven by a headless engine. The server handler answers on its own threads while the test
 * thread steps frames until a task or condition is met. Semaphores hold a response half sent, so
 * that progress and cancelling can be observed at a known point. Several tests also count the
 * unused coroutine carriers, to show that a finished or stopped download gives them back.
 */
using System.Text;
using Base;
using Kiln;

namespace Base.Tests;

public sealed class DownloadTests : IDisposable
{
    private readonly LoopbackHttpServer mServer = new();
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 60);
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "download-" + Guid.NewGuid().ToString("N"));

    public DownloadTests()
    {
        Directory.CreateDirectory(mDir);
        // Field initializers run before this body, so the engine is already started when the
        // coroutine manager is set up.
        CoroutineManager.Instance.Initialize();
    }

    public void Dispose()
    {
        mEngine.Dispose();
        mServer.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    // Frames run until the condition holds; each idle frame gives the server and the transfer up to 5 ms.
    private void RunUntil(Func<bool> condition) => mEngine.RunUntil(condition, 4000);

    /// <summary>
    /// The task can only finish while frames run, so blocking on it here would hang; frames are
    /// stepped first and the result is read afterwards.
    /// </summary>
    private T Complete<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted);
        return CoroutineTests.ResultOf(task);
    }

    [Fact]
    public void OkDownloadReportsProgressUntilDoneAndNothingAfter()
    {
        var body = new byte[40000];
        new Random(11).NextBytes(body);
        // Holds back the last 30000 bytes until the test has seen the progress at 10000 of 40000,
        // which is the fraction 0.25.
        using var sendRest = new SemaphoreSlim(0);
        mServer.Handler = async c =>
        {
            // The length is announced up front, so a fraction can be worked out before the body is
            // complete.
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(0, 10000));
            await c.Response.OutputStream.FlushAsync();
            Assert.True(await sendRest.WaitAsync(TimeSpan.FromSeconds(20)));
            await c.Response.OutputStream.WriteAsync(body.AsMemory(10000));
            c.Response.Close();
        };
        var reports = new List<(float Fraction, ulong Bytes, int Frame)>();

        Task<WebRequestAssist.WebLoaderRequest> task = WebRequestAssist.DownloadFile(mServer.Url("/res/pack.ab"),
            (fraction, bytes) => reports.Add((fraction, bytes, Time.FrameCount)));
        RunUntil(() => reports.Count > 0 && reports[^1].Bytes == 10000);
        Assert.Equal(0.25f, reports[^1].Fraction, 3);
        Assert.False(task.IsCompleted);

        sendRest.Release();
        var request = Complete(task);
        // Taken at completion and compared after ten more frames: a report that came late would
        // raise the count.
        int reportsAtCompletion = reports.Count;
        int completedAt = Time.FrameCount;
        mEngine.Step(10);

        Assert.True(request.IsDone);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(mServer.Url("/res/pack.ab"), request.Url);
        Assert.Equal(reportsAtCompletion, reports.Count);
        // The last report must come in an earlier frame than the one in which completion is seen.
        Assert.All(reports, r => Assert.True(r.Frame < completedAt));
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i].Bytes >= reports[i - 1].Bytes);
        Assert.Equal(0UL, reports[0].Bytes);
        // The download used two coroutine carriers, and both must end up in the unused pool.
        RunUntil(() => CoroutineManager.Instance.UnusedCount == 2);
    }

    [Fact]
    public void NotFoundCompletesAsDoneWithTheErrorPage()
    {
        mServer.Handler = async c =>
        {
            c.Response.StatusCode = 404;
            await c.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("<h1>404 没有</h1>"));
            c.Response.Close();
        };

        var request = Complete(WebRequestAssist.DownloadFile(mServer.Url("/missing.txt")));

        // IsDone says that an answer arrived, not that it was a success: a 404 with a body counts
        // as done, and its page is delivered as the text.
        Assert.True(request.IsDone);
        Assert.Equal("<h1>404 没有</h1>", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("<h1>404 没有</h1>"), request.Bytes);
    }

    [Fact]
    public void UnreachablePortCompletesNotDoneAndLogsTheError()
    {
        using var log = new LogCapture();

        var request = Complete(WebRequestAssist.DownloadFile("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/digest.txt"));

        // With no answer at all the request is not done, and text and bytes are null rather than
        // empty. The task still completes normally, so callers must look at IsDone instead of
        // expecting an exception.
        Assert.False(request.IsDone);
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
        Assert.True(log.Any(l => l.Type == LogType.Log && l.Text == "Cannot connect to destination host"));
    }

    [Fact]
    public void CancellingARunningDownloadStopsItAndReturnsItsCarriers()
    {
        using var release = new SemaphoreSlim(0);
        int served = 0;
        mServer.Handler = async c =>
        {
            // The handler runs off the test thread, hence the interlocked count.
            Interlocked.Increment(ref served);
            c.Response.ContentLength64 = 1000;
            await c.Response.OutputStream.WriteAsync(new byte[100]);
            await c.Response.OutputStream.FlushAsync();
            // The rest never comes: the handler holds the response open until the test ends.
            await release.WaitAsync(TimeSpan.FromSeconds(30));
        };
        int reports = 0;
        var request = new WebRequestAssist.WebLoaderRequest { Url = mServer.Url("/big.ab"), DownloadProgress = (_, _) => reports++ };
        Task<WebRequestAssist.WebLoaderRequest> task = request.Send();
        // Waits until the server holds the request and progress has been reported more than twice,
        // so that Stop hits a transfer in full run.
        RunUntil(() => served == 1 && reports > 2);
        // Kept before Stop, so that the carrier can be checked afterwards.
        CoroutineHandler download = request.Handler!;

        request.Stop();

        // The task is cancelled within Stop itself, before another frame runs.
        Assert.True(task.IsCanceled);
        // Two frames let the stop settle; from then on the report count must not move.
        mEngine.Step(2);
        int reportsAfterCancel = reports;
        mEngine.Step(10);
        Assert.Equal(reportsAfterCancel, reports);
        Assert.False(EngineObject.IsAlive(download));
        Assert.Equal(2, CoroutineManager.Instance.UnusedCount);
        Assert.False(request.IsDone);
        // Lets the waiting server handler finish.
        release.Release();
    }

    [Fact]
    public void LocalFilesLoadAndAMissingOneGivesAnEmptyText()
    {
        string path = Path.Combine(mDir, "version.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the loaded bytes can be compared
        // with the plain encoding of the text.
        File.WriteAllText(path, "v1.2 资源");

        var found = Complete(WWWAssist.LoadFile("file://" + path));
        Assert.Equal("v1.2 资源", found.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("v1.2 资源"), found.Bytes);

        // A missing file completes with an empty text and an empty array, unlike the unreachable
        // server, which leaves both null.
        var missing = Complete(WWWAssist.LoadFile("file://" + Path.Combine(mDir, "absent.txt")));
        Assert.Equal("", missing.Text);
        Assert.Empty(missing.Bytes!);
    }

    [Fact]
    public void DisposingABundleRequestUnloadsItsBundle()
    {
        var writer = new BundleWriter("web/dispose.ab");
        writer.Add(AssetKind.Text, "t", Encoding.UTF8.GetBytes("x"));
        byte[] bundle = writer.ToArray();
        mServer.Handler = async c =>
        {
            await c.Response.OutputStream.WriteAsync(bundle);
            c.Response.Close();
        };
        WebRequest? www = WebRequest.GetAssetBundle(mServer.Url("/dispose.ab"));
        www.SendWebRequest();
        RunUntil(() => www.IsDone);
        AssetBundle opened = www.DownloadHandler.AssetBundle!;
        TextAsset text = opened.LoadAsset<TextAsset>("t")!;

        // Passed by ref so that the caller's variable becomes null. The bundle is closed, yet the
        // asset loaded from it before must stay readable.
        WWWAssist.Dispose(ref www, false);

        Assert.Null(www);
        Assert.True(opened.IsClosed);
        Assert.Equal("x", text.Text);
    }

    [Fact]
    public void LoadGivesAnUnsentGetAndDestroyClearsTheReference()
    {
        WebRequest? www = WWWAssist.Load(mServer.Url("/x"));
        Assert.Equal("GET", www.Method);
        // The request is only prepared; sending it is left to the caller.
        Assert.False(www.IsDone);
        WWWAssist.Destroy(ref www);
        Assert.Null(www);
    }
}
