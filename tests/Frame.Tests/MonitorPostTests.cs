/*
 * Checks what SendData2Sever puts on the wire and in the log. A loopback server records each
 * request in a queue, and each test starts an engine, builds a monitor for the URL under test,
 * steps once, sends, then steps on until the outcome can be judged. Requests finish only as the
 * engine is stepped, so sending alone proves nothing. FormFields and Describe turn a recorded body
 * into one line of text that can be compared.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// SendData2Sever against a real HTTP server on a loopback port. Each test starts its engine itself, so that its
/// code runs with the engine's main-thread context (where requests finish), as code inside a frame does.
/// </summary>
public sealed class MonitorPostTests : IDisposable
{
    private readonly LogCapture mLog = new();
    private readonly LoopbackHttpServer mServer = new();
    /// <summary>
    /// The server's handler fills this while the test polls its count, possibly from another
    /// thread, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string Path, string ContentType, string Body)> mRequests = new();
    private int mPort => mServer.Port;

    public MonitorPostTests()
    {
        // The body is read to its end before the request is queued, so a test that sees the count
        // rise finds a complete entry.
        mServer.Handler = async context =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            mRequests.Enqueue((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body));
            context.Response.StatusCode = 200;
            context.Response.Close();
        };
    }

    public void Dispose()
    {
        mServer.Dispose();
        mLog.Dispose();
    }

    private static DlgFramesList Monitor(string url)
    {
        var so = new SceneObject("monitor");
        DlgFramesList monitor = so.AddComponent<DlgFramesList>();
        monitor.collectServerUrl = url;
        return monitor;
    }

    /// <summary>
    /// Keys are sorted ordinally, so the text does not depend on the order of the form's parts: b=2
    /// and a=1 give "a=1 b=2".
    /// </summary>
    private static string Describe(Dictionary<string, string> fields)
    {
        var keys = new List<string>(fields.Keys);
        keys.Sort(StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (string key in keys) text.Append(text.Length == 0 ? "" : " ").Append(key).Append('=').Append(fields[key]);
        return text.ToString();
    }

    /// <summary>The value of each named part of a multipart form body.</summary>
    private static Dictionary<string, string> FormFields(string contentType, string body)
    {
        string boundary = Regex.Match(contentType, "boundary=([^;]+)").Groups[1].Value;
        var fields = new Dictionary<string, string>();
        foreach (string part in body.Split("--" + boundary))
        {
            // The text before the first delimiter and the closing "--" after the last hold no
            // blank line, so they are skipped here.
            int split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (split < 0) continue;
            Match name = Regex.Match(part[..split], "name=\"([^\"]+)\"");
            // The 4 skips the blank line's two CR LF pairs; the trim drops the line end that
            // precedes the next delimiter.
            if (name.Success) fields[name.Groups[1].Value] = part[(split + 4)..].TrimEnd('\r', '\n');
        }
        return fields;
    }

    [Fact]
    public void PostsTheSampleAsAFormToTheEndpointsRootPath()
    {
        using var engine = HeadlessEngine.Start();
        // The path and query are there to be dropped: the path asserted below is "/".
        DlgFramesList monitor = Monitor("http://127.0.0.1:" + mPort + "/collect/memory?from=panel");
        engine.Step();
        monitor.SendData2Sever("512", "128", "96");
        monitor.SendData2Sever("513", "129", "97");
        engine.RunUntil(() => mRequests.Count == 2, maxFrames: 2000);

        var seen = new List<Dictionary<string, string>>();
        foreach (var request in mRequests)
        {
            Assert.Equal("POST", request.Method);
            Assert.Equal("/", request.Path);
            Assert.StartsWith("multipart/form-data", request.ContentType);
            seen.Add(FormFields(request.ContentType, request.Body));
        }
        // The two posts may arrive in either order, so they are sorted by a field; ordinal order
        // suits because both values have three digits.
        seen.Sort((a, b) => string.CompareOrdinal(a["totalReservedMemory"], b["totalReservedMemory"]));
        Assert.Equal("textureMem=96 totalReservedMemory=512 totalUnusedReservedMemory=128", Describe(seen[0]));
        Assert.Equal("textureMem=97 totalReservedMemory=513 totalUnusedReservedMemory=129", Describe(seen[1]));
        Assert.DoesNotContain(mLog.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AnEndpointThatRefusesIsNotObserved()
    {
        using var engine = HeadlessEngine.Start();
        DlgFramesList monitor = Monitor("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        engine.Step();
        monitor.SendData2Sever("1", "2", "3");
        // The request fails on its own; the loop goes on and nothing is raised.
        engine.Step(30);
        Assert.DoesNotContain(mLog.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Empty(mRequests);
    }

    /// <summary>
    /// Covers an empty, a blank and an unparsable address, then two well-formed ones whose scheme
    /// is not HTTP.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    public void WithoutAnHttpEndpointNothingIsSentAndOneWarningIsLogged(string url)
    {
        using var engine = HeadlessEngine.Start();
        DlgFramesList monitor = Monitor(url);
        engine.Step();
        monitor.SendData2Sever("1", "2", "3");
        monitor.SendData2Sever("1", "2", "3");
        engine.Step(10);
        Assert.Empty(mRequests);
        // Two sends must leave exactly one such warning, so a monitor does not repeat it for each
        // sample.
        Assert.Single(mLog.Lines, l => l.Type == LogType.Warning && l.Text.Contains("collection endpoint", StringComparison.Ordinal));
    }
}
