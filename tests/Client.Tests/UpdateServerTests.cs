using System.Net;
using System.Net.Sockets;
using System.Text;
using Server;

namespace Client.Tests;

public sealed class UpdateServerTests : IDisposable
{
    private readonly string mTop = Directory.CreateTempSubdirectory("updsrv").FullName;
    private readonly string mRoot;
    private readonly UpdateServer mServer;
    private readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    public UpdateServerTests()
    {
        mRoot = Path.Combine(mTop, "www");
        Directory.CreateDirectory(Path.Combine(mRoot, "p", "res_1", "3"));
        File.WriteAllText(Path.Combine(mTop, "secret.txt"), "outside the served folder");
        File.WriteAllBytes(Path.Combine(mRoot, "p", "res_1", "3", "a b.ab"), Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray());
        mServer = new UpdateServer(mRoot);
    }

    [Fact]
    public async Task ServesFilesWhole_AndMissingOnesAs404()
    {
        byte[] body = await mHttp.GetByteArrayAsync(mServer.BaseUrl + "p/res_1/3/a%20b.ab");
        Assert.Equal(File.ReadAllBytes(Path.Combine(mRoot, "p", "res_1", "3", "a b.ab")), body);

        var missing = await mHttp.GetAsync(mServer.BaseUrl + "p/res_1/3/none.ab");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        var folder = await mHttp.GetAsync(mServer.BaseUrl + "p/res_1/");
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);

        using var head = new HttpRequestMessage(HttpMethod.Head, mServer.BaseUrl + "p/res_1/3/a%20b.ab");
        var headAnswer = await mHttp.SendAsync(head);
        Assert.Equal(300_000, headAnswer.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("GET /../secret.txt HTTP/1.1", "400")]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1", "400")]
    [InlineData("GET /p/..%2f..%2fsecret.txt HTTP/1.1", "400")]
    [InlineData("GET /p\\..\\..\\secret.txt HTTP/1.1", "400")]
    [InlineData("POST /p/res_1/3/a%20b.ab HTTP/1.1", "405")]
    [InlineData("NONSENSE", "400")]
    public async Task RequestsThatLeaveTheFolderOrAreMalformedAreRefused(string requestLine, string status)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, mServer.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 " + status, answer);
        Assert.DoesNotContain("outside the served folder", answer);
    }

    [Fact]
    public async Task ManyRequestsShareKeptAliveConnectionsConcurrently()
    {
        var tasks = Enumerable.Range(0, 40).Select(_ => mHttp.GetByteArrayAsync(mServer.BaseUrl + "p/res_1/3/a%20b.ab"));
        byte[][] all = await Task.WhenAll(tasks);
        Assert.All(all, b => Assert.Equal(300_000, b.Length));
        Assert.Equal(40, mServer.RequestCount);
    }

    public void Dispose()
    {
        mHttp.Dispose();
        mServer.Dispose();
        Directory.Delete(mTop, true);
    }
}
