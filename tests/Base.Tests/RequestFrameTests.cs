using Base;
using Kiln;

namespace Base.Tests;

/// <summary>
/// How many frames a request costs its awaiter: a loopback GET whose outcome is already in when a frame starts
/// resumes its caller inside that frame, whichever of the request shapes the caller uses.
/// </summary>
public sealed class RequestFrameTests : IDisposable
{
    private readonly LoopbackHttpServer mServer = new();
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 60);

    public RequestFrameTests()
    {
        CoroutineManager.Instance.Initialize();
        mServer.Handler = async c =>
        {
            c.Response.ContentLength64 = 3;
            await c.Response.OutputStream.WriteAsync("abc"u8.ToArray());
            c.Response.Close();
        };
    }

    public void Dispose()
    {
        mEngine.Dispose();
        mServer.Dispose();
    }

    public static TheoryData<string> Kinds => new() { "SendAsync", "WWWAssist.LoadFile", "WebRequestAssist.DownloadFile" };

    private async Task<string?> Get(string rKind, string rUrl) => rKind switch
    {
        "SendAsync" => (await WebRequest.Get(rUrl).SendAsync()).DownloadHandler.Text,
        "WWWAssist.LoadFile" => (await WWWAssist.LoadFile(rUrl)).Text,
        _ => (await WebRequestAssist.DownloadFile(rUrl)).Text,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ALoopbackGetResumesInTheFrameAfterItStarted(string kind)
    {
        mEngine.Step(3);
        int started = Time.FrameCount;
        int resumed = -1;
        string? text = null;
        async Task Run()
        {
            text = await Get(kind, mServer.Url("/three"));
            resumed = Time.FrameCount;
        }
        Task run = Run();

        // The transfer ends on a pool thread, which posts its outcome to the main thread once; no frame runs meanwhile.
        Assert.True(SpinWait.SpinUntil(() => MainThreadContext.Instance.PendingCount > 0, TimeSpan.FromSeconds(20)), "the outcome was never posted");
        mEngine.RunUntil(() => run.IsCompleted, 600);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal("abc", text);
        Assert.Equal(1, resumed - started);
    }
}
