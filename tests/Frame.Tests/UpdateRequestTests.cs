/*
 * Makes a local server answer, cut off, refuse or stay silent, and checks how UpdateRequest
 * reports each case and how UpdateException words it. Answer sets the server's reply, Get starts a
 * request and steps the engine until it ends, and Refuse turns the finished request into an error
 * with a cause. Failure is set when no complete response arrived; an error status is a complete
 * response whose cause Refuse takes from the status. Time-outs are counted in engine time, so the
 * fixed frame time keeps them independent of the machine.
 */
using System.Text;
using Kiln;

namespace Frame.Tests;

/// <summary>What a request of the update reports for each way a server can fail it, and the errors that name the cause.</summary>
public sealed class UpdateRequestTests : IDisposable
{
    // A tenth of a second per frame: a two-second time-out is twenty frames, however fast the machine.
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(frameTime: 0.1f);
    private readonly LoopbackHttpServer mServer = new();
    private readonly string mFolder = Directory.CreateTempSubdirectory("updreq").FullName;

    public void Dispose()
    {
        mServer.Dispose();
        mEngine.Dispose();
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }

    private UpdateRequest Get(string rUrl, int nTimeout = 2)
    {
        Task<UpdateRequest> task = UpdateRequest.Get(rUrl, nTimeout);
        // The request ends during engine frames. The limit of 600 frames is 60 s of engine time,
        // far beyond the usual two-second time-out.
        mEngine.RunUntil(() => task.IsCompleted, 600);
        return task.Result;
    }

    private void Answer(int nStatus, string rBody)
    {
        mServer.Handler = async c =>
        {
            byte[] body = Encoding.UTF8.GetBytes(rBody);
            c.Response.StatusCode = nStatus;
            // The length is that of the encoded bytes, not of the string: a byte order mark is one
            // character but three bytes.
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        };
    }

    [Fact]
    public void ACompleteResponse_IsASuccessEvenWhenEmpty()
    {
        // The byte order mark must be gone from Text, or comparisons with the text would fail on
        // an invisible character.
        Answer(200, "\uFEFFabc");
        UpdateRequest full = Get(mServer.Url("/d"));
        Assert.True(full.IsSuccess);
        Assert.Equal("abc", full.Text);
        Answer(200, "");
        UpdateRequest empty = Get(mServer.Url("/d"));
        Assert.True(empty.IsSuccess);
        Assert.Null(empty.Failure);
        Assert.Equal(string.Empty, empty.Text);
    }

    [Theory]
    [InlineData(404, UpdateFailure.NotFound, "not found at URL: the manifest is not at ")]
    [InlineData(500, UpdateFailure.HttpStatus, "HTTP status 500: the server refused the manifest at ")]
    [InlineData(403, UpdateFailure.HttpStatus, "HTTP status 403")]
    public void AnErrorStatus_KeepsItsPage_AndIsNamedByItsStatus(int nStatus, UpdateFailure rCause, string rMessage)
    {
        Answer(nStatus, "error page");
        UpdateRequest request = Get(mServer.Url("/m"));
        Assert.False(request.IsSuccess);
        // The server did answer, so Failure stays null and the page can be read; IsSuccess is
        // false because of the status.
        Assert.Null(request.Failure);
        Assert.Equal("error page", request.Text);
        UpdateException error = request.Refuse("the manifest");
        Assert.Equal(rCause, error.Cause);
        Assert.StartsWith(rMessage, error.Message);
        Assert.Contains(mServer.Url("/m"), error.Message);
    }

    [Fact]
    public void NoServer_CutBody_AndSilence_AreFailuresNamedByTheirCause()
    {
        // Nothing listens on a free port, so the connection itself fails.
        UpdateRequest down = Get("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/d");
        Assert.Equal(UpdateFailure.ServerUnreachable, down.Failure);
        Assert.StartsWith("server unreachable: the digest file could not be fetched from http://127.0.0.1:", down.Refuse("the digest file").Message);

        File.WriteAllText(Path.Combine(mFolder, "d.Bin"), "0123456789abcdef0123456789abcdef");
        // Naming d.Bin makes this server break off while sending that file. The part that did
        // arrive is dropped, so Bytes is empty and cannot be taken for a short file.
        using var cutting = new TestFileServer(mFolder, "d.Bin");
        UpdateRequest cut = Get(cutting.BaseUrl + "d.Bin");
        Assert.Equal(UpdateFailure.ConnectionLost, cut.Failure);
        Assert.Empty(cut.Bytes);
        Assert.StartsWith("connection lost: ", cut.Refuse("the digest file").Message);

        mServer.Hang();
        int before = Time.FrameCount;
        UpdateRequest hung = Get(mServer.Url("/d"), nTimeout: 2);
        Assert.Equal(UpdateFailure.TimeOut, hung.Failure);
        // Two seconds at 0.1 s a frame are 20 frames at the least; the upper bound of 40 leaves
        // room for starting and finishing.
        Assert.InRange(Time.FrameCount - before, 20, 40);
        Assert.Equal("time-out: no data for the digest file from " + mServer.Url("/d") + " within 2 s", hung.Refuse("the digest file").Message);
    }

    [Fact]
    public void AFullDevice_IsNamedDiskFull_OtherWriteFailuresAreNot()
    {
        // The full device of Linux answers every write with "no space left on device", as a full cache folder would.
        Assert.True(File.Exists("/dev/full"), "these tests run on Linux, which has /dev/full");
        IOException full = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes("/dev/full", new byte[4096]));
        UpdateException error = UpdateException.FromWrite("/cache/m.ab", full);
        Assert.Equal(UpdateFailure.DiskFull, error.Cause);
        Assert.StartsWith("disk full: /cache/m.ab could not be written", error.Message);

        // A missing folder also raises an IOException, so FromWrite has to tell a full disk by
        // more than the exception's type.
        IOException other = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(mFolder, "no", "such", "folder", "x"), new byte[1]));
        Assert.Equal(UpdateFailure.WriteFailed, UpdateException.FromWrite("x", other).Cause);
    }
}
