/*
 * Checks the threaded log writer end to end: what reaches the files, how many messages may wait,
 * when a new file starts, and what survives destruction or a failed write. A message enters the
 * pending list, or is dropped when that is full; the writer thread then swaps the list out and
 * writes it as one batch. Because this happens on another thread, tests wait on the worker's
 * counters before they act or assert. File text is read after Destroy, which runs the final pass,
 * except in the last test, which reads the live file.
 */
using System.Text;
using Base;
using Kiln;

namespace Base.Tests;

public class LogWriterTests
{
    private static readonly string NL = Environment.NewLine;

    [Fact]
    public void BatchRecordsAreKindMessageLineTraceLineAfterByteOrderMark()
    {
        using var log = new LogTestFolder();
        log.Log("End init..");
        log.Log("boom", "at A.B()\nat C.D()", LogType.Error);
        log.Log("check", "", LogType.Assert);
        log.Log("careful", "", LogType.Warning);
        log.Log("System.Exception: bad", "at E.F()", LogType.Exception);
        log.Destroy();

        string[] files = log.Files();
        Assert.Single(files);
        // The name is built from date, hour, minute, second and two digits for hundredths, so
        // ordinal order follows time.
        Assert.Matches(@"/\d{4}-\d\d-\d\d\.\d\d-\d\d-\d\d-\d\d\.log$", files[0].Replace('\\', '/'));
        byte[] bytes = File.ReadAllBytes(files[0]);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // The kind is joined to the message with no separator. An empty trace still gets its line
        // break, which is why such records end in a blank line.
        string expected = "LogEnd init.." + NL + NL
            + "Errorboom" + NL + "at A.B()\nat C.D()" + NL
            + "Assertcheck" + NL + NL
            + "Warningcareful" + NL + NL
            + "ExceptionSystem.Exception: bad" + NL + "at E.F()" + NL;
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    public enum Gate { SwitchOff, NotPlaying, Destroyed }

    [Theory]
    [InlineData(Gate.SwitchOff)]
    [InlineData(Gate.NotPlaying)]
    [InlineData(Gate.Destroyed)]
    public void MessagesOutsideCaptureNeverReachAFile(Gate gate)
    {
        using var log = new LogTestFolder();
        if (gate == Gate.SwitchOff) log.Service.EnableLogFile = false;
        if (gate == Gate.NotPlaying) log.Service.isPlaying = false;
        if (gate == Gate.Destroyed) log.Destroy();
        log.Log("hidden");
        // A destroyed service can't be reopened, so this case ends here. The other two reopen the
        // gate and log a second message, which proves that the writer works and that "hidden" was
        // discarded rather than delayed.
        if (gate == Gate.Destroyed)
        {
            Assert.Equal(0, log.Worker.PendingCount);
            Assert.Empty(log.Files());
            return;
        }
        log.Service.EnableLogFile = true;
        log.Service.isPlaying = true;
        log.Log("shown");
        log.Destroy();
        string text = log.AllText();
        Assert.Contains("shown", text);
        Assert.DoesNotContain("hidden", text);
    }

    [Fact]
    public void LimitAndIntervalSettings()
    {
        using var log = new LogTestFolder();
        // Zero and negative limits leave 3000 in force, while a positive one is taken as given.
        // The interval differs: it reads back as set, even when negative.
        log.Service.MAX_CACHED_COUNT = 0;
        log.Service.MAX_CACHED_COUNT = -4;
        Assert.Equal(3000, log.Service.maxCachedCount);
        log.Service.MAX_CACHED_COUNT = 12;
        Assert.Equal(12, log.Service.maxCachedCount);
        log.Service.CHECK_LOG_INTERVAL_TIME = -7;
        Assert.Equal(-7, log.Service.CHECK_LOG_INTERVAL_TIME);
        // A negative interval must not stop (or spin up) the writer: messages still arrive.
        log.Log("still written");
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 1, "the write");
        log.Destroy();
        Assert.Contains("still written", log.AllText());
    }

    [Fact]
    public void FullPendingListDropsTheNextMessageUntilTheWriterSwaps()
    {
        using var log = new LogTestFolder(interval: 5);
        ThreadLogOperator worker = log.Worker;
        // Holding the file lock stops the writer after it has swapped out a batch but before it
        // can write it, so nothing empties the pending list while the test fills it.
        Monitor.Enter(worker.FileWriteLockForTests);
        try
        {
            // The writer takes the first message and then waits for the file: the pending list is ours to fill.
            log.Log("first");
            // Without this wait "first" could still occupy one of the 3000 places, and the last
            // message of the loop would be dropped instead of "dropped".
            LogTestFolder.WaitUntil(() => worker.WritingCount == 1 && worker.PendingCount == 0, "the writer's swap");
            for (int i = 0; i < 3000; i++) log.Log("m" + i);
            Assert.Equal(3000, worker.PendingCount);
            log.Log("dropped");
            Assert.Equal(3000, worker.PendingCount);
            Assert.Equal(1, worker.DroppedCount);
        }
        finally
        {
            Monitor.Exit(worker.FileWriteLockForTests);
        }
        // The list is still full when the lock is released, so logging before the next swap would
        // drop this message too.
        LogTestFolder.WaitUntil(() => worker.PendingCount == 0, "the next swap");
        log.Log("accepted again");
        log.Destroy();

        string text = log.AllText();
        Assert.DoesNotContain("dropped", text);
        // Traces are empty, so two line breaks end each record. The total is 1 + 3000 + 1 = 3002,
        // with message m0 at index 1 and m2999 at index 3000.
        string[] records = text.TrimStart('\uFEFF').Split(NL + NL, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3002, records.Length);
        Assert.Equal("Logfirst", records[0]);
        Assert.Equal("Logm2999", records[3000]);
        Assert.Equal("Logaccepted again", records[3001]);
    }

    [Theory]
    [InlineData(3000)]      // the default limit: some messages are dropped, none accepted is lost
    [InlineData(1000000)]   // nothing is dropped
    public void EightThreadsKeepTheirOwnOrderAndLoseNothingAccepted(int limit)
    {
        const int threads = 8, perThread = 20000;
        using var log = new LogTestFolder(interval: 5);
        log.Service.MAX_CACHED_COUNT = limit;
        // The barrier holds the threads back until all eight are ready, so that they really
        // compete for the pending list.
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda needs its own copy: t is shared by the whole loop and would have moved on
            // by the time the thread reads it.
            int id = t;
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < perThread; i++) log.Log(id + ":" + i);
            });
            workers[t].Start();
        }
        foreach (Thread w in workers) Assert.True(w.Join(60000));
        // Read after the joins, when no thread can add to the count any more.
        long dropped = log.Worker.DroppedCount;
        log.Destroy();

        var last = new int[threads];
        // Numbering starts at 0, so -1 lets the first message of each thread pass the "greater
        // than last" check.
        Array.Fill(last, -1);
        long seen = 0;
        foreach (string file in log.Files())
        {
            foreach (string line in File.ReadAllLines(file))
            {
                string record = line.TrimStart('\uFEFF');
                if (record.Length == 0) continue;
                Assert.StartsWith("Log", record);
                int colon = record.IndexOf(':');
                // In "Log3:17" the colon is at index 4, so the id is the one character from index
                // 3 and the number is 17.
                int id = int.Parse(record.AsSpan(3, colon - 3));
                int n = int.Parse(record.AsSpan(colon + 1));
                // Only a rise is required, not a step of one, because dropped messages leave gaps.
                // Order between different threads is not checked.
                Assert.True(n > last[id], $"thread {id}: {n} after {last[id]}");
                last[id] = n;
                seen++;
            }
        }
        // Of 8 * 20000 = 160000 messages, those not counted as dropped must be in the files. This
        // ties the drop counter, the written counter and the file content together.
        Assert.Equal(threads * (long)perThread - dropped, seen);
        Assert.Equal(seen, log.Worker.WrittenCount);
        if (limit >= threads * perThread) Assert.Equal(0, dropped);
    }

    /// <summary>
    /// Destroys the service in the middle of heavy logging. The accepted count taken right
    /// afterwards must be final: later calls may not raise it, and it must equal both the written
    /// count and the records on disk.
    /// </summary>
    [Fact]
    public void DestroyWhileThreadsLogWritesEverythingItAccepted()
    {
        using var log = new LogTestFolder(interval: 5);
        var stop = 0;
        long attempts = 0;
        var workers = new Thread[8];
        for (int t = 0; t < workers.Length; t++)
        {
            int id = t;
            workers[t] = new Thread(() =>
            {
                for (int i = 0; Volatile.Read(ref stop) == 0; i++)
                {
                    log.Log(id + ":" + i);
                    Interlocked.Increment(ref attempts);
                }
            });
            workers[t].Start();
        }
        // Waiting for more than 20000 writes makes sure that Destroy meets a running writer and
        // busy threads, not an idle service.
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount > 20000, "some batches");
        log.Destroy();
        long accepted = log.Worker.AcceptedCount;
        // The threads go on logging for a while after the final pass.
        long attemptsAtDestroy = Interlocked.Read(ref attempts);
        // At least 8000 further attempts have to be made after Destroy; otherwise the unchanged
        // accepted count below would prove nothing.
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref attempts) > attemptsAtDestroy + 8000, TimeSpan.FromSeconds(10)));
        Volatile.Write(ref stop, 1);
        foreach (Thread w in workers) Assert.True(w.Join(10000));

        // Nothing is accepted once the final pass has run, and everything accepted before it is in the file.
        Assert.Equal(accepted, log.Worker.AcceptedCount);
        Assert.Equal(0, log.Worker.PendingCount);
        Assert.Equal(accepted, log.Worker.WrittenCount);
        long records = 0;
        foreach (string file in log.Files())
            foreach (string line in File.ReadLines(file))
                if (line.TrimStart('\uFEFF').Length > 0) records++;
        Assert.Equal(accepted, records);
    }

    [Theory]
    [InlineData(0, 1)]  // the file ends exactly at MAX_SIZE: the next batch still goes to it
    [InlineData(1, 2)]  // one byte past MAX_SIZE: the next batch opens a new file
    public void FileIsRotatedOnlyWhenPastMaxSize(int overBy, int expectedFiles)
    {
        // The clock stands still, so a second file gets the same time stamp as the first and has
        // to take a suffix.
        var now = new DateTime(2024, 5, 1, 13, 45, 7, 230);
        using var log = new LogTestFolder(clock: () => now);
        // BOM (3) + "Log" (3) + message + two line breaks.
        int length = (int)LogDebug.MAX_SIZE - 6 - 2 * NL.Length + overBy;
        log.Log(new string('x', length));
        // The big message must be written as its own batch, because the size is compared when the
        // next batch arrives. Logged together, both could land in one file.
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 1, "the big batch");
        log.Log("next");
        log.Destroy();

        string[] files = log.Files();
        Assert.Equal(expectedFiles, files.Length);
        long nextRecord = ("Lognext" + NL + NL).Length;
        // If the file was not past the limit, it also holds the second record, so it may end up
        // larger than MAX_SIZE.
        Assert.Equal(LogDebug.MAX_SIZE + overBy + (expectedFiles == 1 ? nextRecord : 0), new FileInfo(files[0]).Length);
        string nextFile = files[^1];
        Assert.EndsWith("Lognext" + NL + NL, File.ReadAllText(nextFile));
        if (expectedFiles == 2)
        {
            // Same hundredth of a second as the first file: a suffixed name, with its own byte-order mark.
            Assert.Equal("2024-05-01.13-45-07-23_1.log", Path.GetFileName(nextFile));
            Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(nextFile)[..3]);
        }
    }

    [Fact]
    public void FileOfTheSameHundredthIsNeverAppendedTo()
    {
        // 239 ms gives "23" in the name: the hundredths are cut off, not rounded up to 24.
        var now = new DateTime(2024, 5, 1, 13, 45, 7, 239);
        using var log = new LogTestFolder(clock: () => now);
        Directory.CreateDirectory(log.Root);
        string taken = log.Root + "2024-05-01.13-45-07-23.log";
        File.WriteAllText(taken, "earlier process");
        File.WriteAllText(log.Root + "2024-05-01.13-45-07-23_1.log", "earlier rotation");
        log.Log("mine");
        log.Destroy();

        Assert.Equal("earlier process", File.ReadAllText(taken));
        Assert.Equal("earlier rotation", File.ReadAllText(log.Root + "2024-05-01.13-45-07-23_1.log"));
        // The plain name and _1 are both taken, so the search goes on to _2.
        byte[] mine = File.ReadAllBytes(log.Root + "2024-05-01.13-45-07-23_2.log");
        Assert.Equal("\uFEFFLogmine" + NL + NL, Encoding.UTF8.GetString(mine));
    }

    [Fact]
    public void WriteFailureKeepsTheBatchBoundedAndRetriesWithANewFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "logtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "root");
        // A plain file sits where a parent folder of the log root is needed, so the log folder
        // can't be created and each write fails until the file is deleted.
        File.WriteAllText(blocker, "a file where the log folder should be");
        using var log = new LogTestFolder(root: blocker + "/Log/", interval: 10);
        try
        {
            log.Log("before");
            // A second failure shows that the writer retries. It also means that "before" has left
            // the pending list and is held as the failed batch.
            LogTestFolder.WaitUntil(() => log.Worker.WriteFailureCount >= 2, "failed tries");
            // The callers are not held up and the failed batch is kept: new messages wait up to the limit.
            for (int i = 0; i < 5000; i++) log.Log("during" + i);
            // Of the 5000 messages 3000 fill the list and 2000 are dropped. The held batch doesn't
            // count towards the limit, so 3001 records are written once the folder can be made.
            Assert.Equal(3000, log.Worker.PendingCount);
            Assert.Equal(2000, log.Worker.DroppedCount);
            Assert.Equal(0, log.Worker.WrittenCount);

            File.Delete(blocker);
            LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 3001, "the retried batches");
            log.Log("after");
            log.Destroy();

            string[] files = log.Files();
            Assert.Single(files);
            string[] records = File.ReadAllText(files[0]).TrimStart('\uFEFF').Split(NL + NL, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3002, records.Length);
            Assert.Equal("Logbefore", records[0]);
            Assert.Equal("Logduring0", records[1]);
            Assert.Equal("Logduring2999", records[3000]);
            Assert.Equal("Logafter", records[3001]);
        }
        finally
        {
            // The writer must have stopped before its folder is deleted. This folder is the test's
            // own, so the helper's Dispose doesn't remove it.
            log.Destroy();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ReadAllText2AndGetFilesWorkOnTheOpenLogFile()
    {
        using var log = new LogTestFolder();
        log.Log("open and readable");
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 1, "the write");
        // A log in a subfolder checks that GetFiles lists the top level only.
        Directory.CreateDirectory(log.Root + "nested");
        File.WriteAllText(log.Root + "nested/inner.log", "x");

        string current = log.Service.GetCurrentLogFilePath()!;
        // The sharing mode has to allow writing, since the service still has the file in use. The
        // text comes back without the byte-order mark.
        Assert.Equal("Logopen and readable" + NL + NL, log.Service.ReadAllText2(current, FileAccess.Read, FileShare.ReadWrite));
        string[]? listed = null;
        log.Service.GetFiles(log.Root, files => listed = files);
        // The callback must have run before GetFiles returns, as its result is compared at once.
        Assert.Equal(new[] { current }, listed);
        Assert.Throws<FileNotFoundException>(() => log.Service.ReadAllText2(log.Root + "none.log", FileAccess.Read, FileShare.Read));
    }
}
