/*
 * Checks which files DeleteOldLogFiles removes: none at 49 files, but from 50 on the least
 * recently accessed go until 30 are left. Each test fills a LogTestFolder, sets the access times
 * by hand, starts the cleanup and awaits the worker's LastCleanup before looking at the disk.
 */
using Base;

namespace Base.Tests;

public class LogCleanupTests
{
    /// <summary>
    /// Where files are deleted, the number is count minus 30: 73 files lose 43.
    /// </summary>
    [Theory]
    [InlineData(49, 0)]
    [InlineData(50, 20)]
    [InlineData(73, 43)]
    public async Task CleanupLeavesThirtyLeastRecentlyAccessedGoFirst(int count, int deleted)
    {
        using var log = new LogTestFolder();
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var byAge = new List<string>();
        // Access times are shuffled against the names and spread over nested folders, so neither the
        // name order nor the folder decides what goes.
        var rng = new Random(7);
        // A permutation of 0 to count - 1, so each file gets its own minute and thus a distinct
        // age rank.
        int[] order = Enumerable.Range(0, count).OrderBy(_ => rng.Next()).ToArray();
        for (int i = 0; i < count; i++)
        {
            string folder = log.Root + (i % 3 == 0 ? "" : i % 3 == 1 ? "a/" : "a/b/");
            Directory.CreateDirectory(folder);
            string file = folder + "f" + i.ToString("D3") + (i % 5 == 0 ? ".txt" : ".log");
            File.WriteAllText(file, "x");
            File.SetLastAccessTimeUtc(file, start.AddMinutes(order[i]));
        }
        // Looks the files up by access time, oldest first; Single throws unless exactly one file
        // has that time.
        for (int age = 0; age < count; age++)
            byAge.Add(Directory.GetFiles(log.Root, "*", SearchOption.AllDirectories)
                .Single(f => File.GetLastAccessTimeUtc(f) == start.AddMinutes(age)));

        log.Service.DeleteOldLogFiles();
        await log.Worker.LastCleanup.WaitAsync(TimeSpan.FromSeconds(10));

        // Ranks below deleted must be gone and the others must remain.
        for (int age = 0; age < count; age++)
            Assert.True(File.Exists(byAge[age]) == age >= deleted, $"file of age rank {age}: {byAge[age]}");
    }

    [Fact]
    public async Task CleanupNeverDeletesTheFileBeingWritten()
    {
        using var log = new LogTestFolder();
        log.Log("keep me");
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 1, "the write");
        string current = log.Service.GetCurrentLogFilePath()!;
        // Makes the current file the oldest of the 50, so by age alone it would go first.
        File.SetLastAccessTimeUtc(current, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        for (int i = 0; i < 49; i++)
        {
            string file = log.Root + "old" + i + ".log";
            File.WriteAllText(file, "x");
            File.SetLastAccessTimeUtc(file, new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }

        log.Service.DeleteOldLogFiles();
        await log.Worker.LastCleanup.WaitAsync(TimeSpan.FromSeconds(10));
        log.Log("still going");
        log.Destroy();

        // Twenty files go and the current one is spared, so old0 to old19 are deleted and old20 is
        // the oldest survivor.
        Assert.Equal(30, Directory.GetFiles(log.Root).Length);
        Assert.False(File.Exists(log.Root + "old19.log"));
        Assert.True(File.Exists(log.Root + "old20.log"));
        Assert.Contains("still going", File.ReadAllText(current));
    }
}
