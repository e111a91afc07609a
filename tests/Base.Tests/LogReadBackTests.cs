/*
 * Checks how ReadFile brings a log file back: a read thread loads it, compresses it if asked, and
 * the Dispatcher passes a DebugFileInfo to the callback on the main thread. Tests queue requests
 * with an Inbox method as callback, then step the engine through WaitFor until enough records have
 * arrived. The record's errCode is 1901 for a missing file, 1 for one that cannot be opened and 0
 * in the other cases here. The last test leaves out the dispatcher at first to see what happens to
 * a record that cannot be delivered.
 */
using System.Collections.Concurrent;
using Base;
using Kiln;

namespace Base.Tests;

public class LogReadBackTests
{
    /// <summary>Collects delivered records and checks each arrives on the main thread, through the dispatcher.</summary>
    private sealed class Inbox
    {
        /// <summary>
        /// Taken at construction, so an Inbox must be created on the thread that steps the engine.
        /// </summary>
        private readonly int mMainThread = Environment.CurrentManagedThreadId;
        public readonly ConcurrentQueue<(string who, DebugFileInfo info)> Got = new();
        public int OffMainThread;
        /// <summary>
        /// A and B do the same work but are different callbacks to the service, which lets a test
        /// tell duplicates from separate requests.
        /// </summary>
        public void A(DebugFileInfo info) => Take("A", info);
        public void B(DebugFileInfo info) => Take("B", info);

        private void Take(string who, DebugFileInfo info)
        {
            // Counted rather than asserted, because an exception here would be thrown into the
            // code that runs the callback; WaitFor makes the assertion on the test's own thread.
            if (Environment.CurrentManagedThreadId != mMainThread) Interlocked.Increment(ref OffMainThread);
            Got.Enqueue((who, info));
        }

        /// <summary>
        /// Counts the records still in Got, so after a TryDequeue the next wait starts from what is
        /// left.
        /// </summary>
        public void WaitFor(HeadlessEngine engine, int count)
        {
            engine.RunUntil(() => Got.Count >= count, 2000);
            Assert.Equal(0, OffMainThread);
        }
    }

    private static HeadlessEngine StartEngine()
    {
        // The engine is started before the dispatcher is set up on it.
        HeadlessEngine engine = HeadlessEngine.Start();
        Dispatcher.Initialize();
        return engine;
    }

    /// <summary>
    /// The message shows the path relative to the log folder with forward slashes, while filePath
    /// keeps the path exactly as requested.
    /// </summary>
    [Theory]
    [InlineData("missing.log", "missing.log")]
    [InlineData("sub/dir/missing.log", "sub/dir/missing.log")]
    [InlineData("sub\\win\\missing.log", "sub/win/missing.log")]
    public void MissingFileGives1901WithThePathInsideTheLogFolder(string relative, string shown)
    {
        using var engine = StartEngine();
        using var log = new LogTestFolder();
        var inbox = new Inbox();
        log.Service.ReadFile(log.Root + relative, inbox.A);
        inbox.WaitFor(engine, 1);

        Assert.True(inbox.Got.TryDequeue(out var got));
        DebugFileInfo info = got.info;
        Assert.Equal(1901, info.errCode);
        // Size is 0 although content holds one zero byte, so for an error size is not the length
        // of content.
        Assert.Equal(0, info.size);
        Assert.Equal(new byte[] { 0 }, info.content);
        Assert.Equal("can not find file:" + shown, info.errorDes);
        Assert.Equal(log.Root + relative, info.filePath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FileBeingWrittenIsReadBackWithOrWithoutGzip(bool zip)
    {
        using var engine = StartEngine();
        using var log = new LogTestFolder();
        for (int i = 0; i < 200; i++) log.Log("line " + i + " " + new string('z', i));
        // The request must not go out before all 200 lines are in the file.
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 200, "the writes");
        string current = log.Service.GetCurrentLogFilePath()!;
        var inbox = new Inbox();
        log.Service.ReadFile(current, inbox.A, zip);
        inbox.WaitFor(engine, 1);
        // Shows that reading the file back does not stop the service from writing to it; the last
        // assertion looks for this record.
        log.Log("written after the read");

        Assert.True(inbox.Got.TryDequeue(out var got));
        DebugFileInfo info = got.info;
        Assert.Equal(0, info.errCode);
        Assert.Equal(info.content.Length, info.size);
        byte[] expected;
        using (var s = new FileStream(current, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            expected = new byte[s.Length];
            s.ReadExactly(expected);
        }
        byte[] plain = info.content;
        if (zip)
        {
            // Each gzip stream starts with these two bytes.
            Assert.Equal(new byte[] { 0x1F, 0x8B }, info.content[..2]);
            // The long runs of 'z' compress well, so the packed form must be smaller.
            Assert.True(info.size < expected.Length);
            string packed = Path.Combine(log.Dir, "packed.gz"), unpacked = Path.Combine(log.Dir, "unpacked.log");
            File.WriteAllBytes(packed, info.content);
            LogDebug.DecompressFile(packed, unpacked);
            plain = File.ReadAllBytes(unpacked);
        }
        Assert.Equal(expected, plain);
        log.Destroy();
        // A record is the type name directly followed by the text, then two line ends. Destroy
        // comes first so that the record is in the file.
        Assert.EndsWith("Logwritten after the read" + Environment.NewLine + Environment.NewLine, File.ReadAllText(current));
    }

    [Fact]
    public void AFileThatCannotBeOpenedGivesCode1_WithTheFullError_AndLogsIt()
    {
        using var engine = StartEngine();
        using var log = new LogTestFolder();
        string path = Path.Combine(log.Dir, "held.log");
        File.WriteAllText(path, "held");
        var inbox = new Inbox();
        using var capture = new LogCapture();
        // An exclusive holder (a lock the runtime takes on every platform) makes the shared open fail.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The read happens on another thread, so the exclusive holder has to stay open until
            // the record has arrived.
            log.Service.ReadFile(path, inbox.A);
            inbox.WaitFor(engine, 1);
        }

        Assert.True(inbox.Got.TryDequeue(out var got));
        DebugFileInfo info = got.info;
        Assert.Equal((1, 0), (info.errCode, info.size));
        Assert.Equal(new byte[] { 0 }, info.content);
        Assert.StartsWith("System.IO.IOException: ", info.errorDes);
        // The " at " of a stack frame shows that errorDes holds the full exception text, not just
        // its message.
        Assert.Contains(" at ", info.errorDes);
        Assert.Single(capture.OfType(LogType.Error), l => l.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedCompressionGivesOneZeroByte_WithCode0AndSize1()
    {
        using var engine = StartEngine();
        using var log = new LogTestFolder();
        string path = Path.Combine(log.Dir, "plain.log");
        File.WriteAllText(path, "some text");
        // Replaces the compression step of this worker only, so the file is read normally and the
        // failure comes afterwards.
        log.Worker.mCompress = _ => throw new InvalidDataException("compression broke");
        var inbox = new Inbox();
        using var capture = new LogCapture();
        log.Service.ReadFile(path, inbox.A, true);
        inbox.WaitFor(engine, 1);

        Assert.True(inbox.Got.TryDequeue(out var got));
        DebugFileInfo info = got.info;
        // Unlike a missing file, this counts as a successful read: code 0, and size 1 matches the
        // single zero byte. The failure shows only in the log.
        Assert.Equal((0, 1), (info.errCode, info.size));
        Assert.Equal(new byte[] { 0 }, info.content);
        Assert.Single(capture.OfType(LogType.Error), l => l.Message.StartsWith("compression broke\n", StringComparison.Ordinal));

        // Without compression the same file reads back whole.
        log.Service.ReadFile(path, inbox.B, false);
        inbox.WaitFor(engine, 1);
        Assert.True(inbox.Got.TryDequeue(out got));
        Assert.Equal("some text", System.Text.Encoding.UTF8.GetString(got.info.content));
    }

    [Fact]
    public void DuplicateWaitingRequestsAreServedOncePerCallback()
    {
        using var engine = StartEngine();
        using var log = new LogTestFolder();
        Directory.CreateDirectory(log.Root);
        File.WriteAllText(log.Root + "x.log", "x");
        File.WriteAllText(log.Root + "y.log", "y");
        var inbox = new Inbox();
        ThreadLogOperator worker = log.Worker;
        // While the test holds this lock the read thread cannot hand anything over, so the queue
        // stays still and can be counted.
        Monitor.Enter(worker.MainThreadLockForTests);
        try
        {
            // The read thread takes x and then waits to hand it over: the next requests all wait in the queue.
            log.Service.ReadFile(log.Root + "x.log", inbox.A, false);
            // Without this wait the next request for x could find the first one still queued and
            // be ignored as its duplicate.
            LogTestFolder.WaitUntil(() => worker.WaitingReadCount == 0, "the first request taken");
            log.Service.ReadFile(log.Root + "x.log", inbox.A, false);   // x is no longer waiting: served again
            log.Service.ReadFile(log.Root + "y.log", inbox.A, false);
            log.Service.ReadFile(log.Root + "y.log", inbox.A, true);    // same path and callback: ignored
            log.Service.ReadFile(log.Root + "y.log", inbox.B, false);   // another callback: served
            log.Service.ReadFile(log.Root + "y.log", new Inbox().A, false); // same method, other target: served
            log.Service.ReadFile(log.Root + "y.log", null, false);      // no callback: ignored
            log.Service.ReadFile("", inbox.A, false);                   // no path: ignored
            // Waiting are x for A, y for A, y for B and y for the other inbox's A; the other three
            // requests were ignored.
            Assert.Equal(4, worker.WaitingReadCount);
        }
        finally
        {
            // Released even when an assertion fails, or the read thread would stay blocked.
            Monitor.Exit(worker.MainThreadLockForTests);
        }
        // Five requests are served, but one goes to the other Inbox, so four arrive here.
        inbox.WaitFor(engine, 4);
        LogTestFolder.WaitUntil(() => worker.WaitingReadCount == 0, "the queue drained");
        // Extra steps give a wrongly served duplicate the chance to show up.
        engine.Step(10);
        var got = inbox.Got.Select(g => g.who + ":" + Path.GetFileName(g.info.filePath) + ":" + System.Text.Encoding.UTF8.GetString(g.info.content)).ToArray();
        // Records come in request order. The plain "y" for A also shows that the first request's
        // setting without gzip was kept.
        Assert.Equal(new[] { "A:x.log:x", "A:x.log:x", "A:y.log:y", "B:y.log:y" }, got);
    }

    [Fact]
    public void ReadRequestsAfterDestroyAreIgnored()
    {
        using var engine = StartEngine();
        using var log = new LogTestFolder();
        log.Destroy();
        var inbox = new Inbox();
        log.Service.ReadFile(log.Root + "any.log", inbox.A);
        // The request is dropped at once instead of being queued with no thread left to serve it.
        Assert.Equal(0, log.Worker.WaitingReadCount);
        // Stepping the engine would deliver a stray record if there were one.
        engine.Step(10);
        Assert.Empty(inbox.Got);
    }

    [Fact]
    public void ReadBackWithoutADispatcherWaitsForTheNextPost()
    {
        // Started directly rather than through StartEngine, so that no dispatcher exists yet.
        using var engine = HeadlessEngine.Start();
        using var log = new LogTestFolder();
        Directory.CreateDirectory(log.Root);
        File.WriteAllText(log.Root + "a.log", "a");
        File.WriteAllText(log.Root + "b.log", "b");
        var inbox = new Inbox();
        // No dispatcher: the read thread must survive, keep the record and stop.
        log.Service.ReadFile(log.Root + "a.log", inbox.A, false);
        LogTestFolder.WaitUntil(() => log.Worker.WaitingReadCount == 0, "the read");
        engine.Step(5);
        Assert.Empty(inbox.Got);

        Dispatcher.Initialize();
        // The second request gets the read thread going again, and the kept record for a.log is
        // delivered ahead of b.log.
        log.Service.ReadFile(log.Root + "b.log", inbox.A, false);
        inbox.WaitFor(engine, 2);
        Assert.Equal(new[] { "a.log", "b.log" }, inbox.Got.Select(g => Path.GetFileName(g.info.filePath)).ToArray());
    }
}
