/*
 * Checks the update server's HTTP behaviour: whole files, missing ones, refused requests,
 * kept-alive connections and byte ranges. The constructor lays out a served folder with one large
 * file and a text file just outside it, then starts the server on it. Well-formed requests go
 * through a shared HttpClient, while malformed ones are written to a raw socket. xUnit creates a
 * new instance for each case, so every case has its own folder, server and request count.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server;

namespace Client.Tests;

public sealed class UpdateServerTests : IDisposable
{
    /// <summary>
    /// Parent of the served folder, so that a path climbing out of it would reach a real file and
    /// not just a missing one.
    /// </summary>
    private readonly string mTop = Directory.CreateTempSubdirectory("updsrv").FullName;
    private readonly string mRoot;
    private readonly UpdateServer mServer;
    private readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    public UpdateServerTests()
    {
        mRoot = Path.Combine(mTop, "www");
        Directory.CreateDirectory(Path.Combine(mRoot, "p", "res_1", "3"));
        File.WriteAllText(Path.Combine(mTop, "secret.txt"), "outside the served folder");
        // Byte i holds i mod 256, so a part cut at a slightly wrong place differs from the
        // expected one: offset 100 holds 100, offset 299,990 holds 214. The space in the name
        // makes the server decode %20.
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
        // A folder that exists is answered like a missing file, without a listing.
        var folder = await mHttp.GetAsync(mServer.BaseUrl + "p/res_1/");
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);

        // HEAD must announce the length that GET would send.
        using var head = new HttpRequestMessage(HttpMethod.Head, mServer.BaseUrl + "p/res_1/3/a%20b.ab");
        var headAnswer = await mHttp.SendAsync(head);
        Assert.Equal(300_000, headAnswer.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The climbing paths come plain, percent-encoded and with backslashes. For
    /// "/p/..%2f..%2fsecret.txt" the first step up leads from p to the served folder and the second
    /// to its parent, where the text file lies.
    /// </summary>
    [Theory]
    [InlineData("GET /../secret.txt HTTP/1.1", "400")]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1", "400")]
    [InlineData("GET /p/..%2f..%2fsecret.txt HTTP/1.1", "400")]
    [InlineData("GET /p\\..\\..\\secret.txt HTTP/1.1", "400")]
    [InlineData("POST /p/res_1/3/a%20b.ab HTTP/1.1", "405")]
    [InlineData("NONSENSE", "400")]
    public async Task RequestsThatLeaveTheFolderOrAreMalformedAreRefused(string requestLine, string status)
    {
        // HttpClient would tidy up "/../" before sending, so the line is written to the socket as
        // it stands.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, mServer.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // Reading to the end finishes only when the server closes, which the request asks for; the
        // time limit catches a server that does not.
        var answer = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 " + status, answer);
        Assert.DoesNotContain("outside the served folder", answer);
    }

    [Fact]
    public async Task ManyRequestsShareKeptAliveConnectionsConcurrently()
    {
        // The query is lazy: WhenAll starts the requests as it walks through it, without awaiting
        // one before the next.
        var tasks = Enumerable.Range(0, 40).Select(_ => mHttp.GetByteArrayAsync(mServer.BaseUrl + "p/res_1/3/a%20b.ab"));
        byte[][] all = await Task.WhenAll(tasks);
        Assert.All(all, b => Assert.Equal(300_000, b.Length));
        // An exact count shows that no request was repeated or counted twice.
        Assert.Equal(40, mServer.RequestCount);
    }

    /// <summary>
    /// The last index is 299,999. "-10" means the last ten bytes, from 300,000 - 10 = 299,990; an
    /// end of 400,000 is cut back to the last byte; a start of 300,000 or an empty suffix gives
    /// 416. A backward range, several ranges, another unit or a non-number is ignored and answered
    /// 200 with the whole file.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-", 206, "bytes 100-299999/300000", 100, 299_900)]
    [InlineData("bytes=0-9", 206, "bytes 0-9/300000", 0, 10)]
    [InlineData("bytes=-10", 206, "bytes 299990-299999/300000", 299_990, 10)]
    [InlineData("bytes=299999-400000", 206, "bytes 299999-299999/300000", 299_999, 1)]
    [InlineData("bytes=300000-", 416, "bytes */300000", 0, 0)]
    [InlineData("bytes=-0", 416, "bytes */300000", 0, 0)]
    [InlineData("bytes=5-2", 200, null, 0, 300_000)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 300_000)]
    [InlineData("items=0-1", 200, null, 0, 300_000)]
    [InlineData("bytes=x-", 200, null, 0, 300_000)]
    public async Task ARangeIsAnsweredWithItsPart_OnePastTheEndWith416_AndOneNotTakenWithTheWholeFile(string sRange, int nStatus, string? sContentRange, int nFirst, int nCount)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(mRoot, "p", "res_1", "3", "a b.ab"));
        using var request = new HttpRequestMessage(HttpMethod.Get, mServer.BaseUrl + "p/res_1/3/a%20b.ab");
        // Added without validation, because the typed header would not accept the malformed
        // values.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", sRange));
        using HttpResponseMessage answer = await mHttp.SendAsync(request);
        Assert.Equal(nStatus, (int)answer.StatusCode);
        answer.Content.Headers.TryGetValues("Content-Range", out IEnumerable<string>? range);
        // Without the header, range is null, which matches the null expected for a 200 answer.
        Assert.Equal(sContentRange, range?.Single());
        byte[] body = await answer.Content.ReadAsByteArrayAsync();
        // For 416 only the status and Content-Range are checked, not the body.
        if (nStatus != 416) Assert.Equal(file.AsSpan(nFirst, nCount).ToArray(), body);

        // The connection stays usable after each of them, and a conditional range (no validator can hold) gets the whole file.
        using var conditional = new HttpRequestMessage(HttpMethod.Get, mServer.BaseUrl + "p/res_1/3/a%20b.ab");
        conditional.Headers.TryAddWithoutValidation("Range", "bytes=100-");
        conditional.Headers.TryAddWithoutValidation("If-Range", "\"x\"");
        using HttpResponseMessage whole = await mHttp.SendAsync(conditional);
        Assert.Equal(200, (int)whole.StatusCode);
        Assert.Equal(file, await whole.Content.ReadAsByteArrayAsync());
    }

    public void Dispose()
    {
        // The client and server go first, so that neither is still using the folder when it is
        // deleted.
        mHttp.Dispose();
        mServer.Dispose();
        Directory.Delete(mTop, true);
    }
}
