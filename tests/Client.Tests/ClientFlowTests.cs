/*
 * Starts the whole client headless and follows it through its console lines, its cache folder and
 * its log files. One test runs it twice on the same folder, so the second start meets what the
 * first one stored. The other points it at an address without an update server and checks how the
 * failure is reported on the console and in the log.
 */
namespace Client.Tests;

/// <summary>The client as a user starts it, headless: embedded servers, boot, update, module, lobby, login.</summary>
public sealed class ClientFlowTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so kcp and tcp each begin with an
    /// empty folder.
    /// </summary>
    private readonly string mFolder = Directory.CreateTempSubdirectory("client-flow").FullName;

    // Runs until the server has answered the login (bounded), so a slow machine only takes longer; the
    // grace period covers the log writer's 2 s batch interval.
    private ClientRun.Result Run(params string[] extra) =>
        ClientRun.RunUntil("Hotfix: login answered", TimeSpan.FromSeconds(90), TimeSpan.FromSeconds(3),
            new[] { "--headless", "--frames", "5400", "--persistent", mFolder }.Concat(extra).ToArray());

    [Theory]
    [InlineData("kcp")]
    [InlineData("tcp")]
    public void FreshStartUpdatesLoadsTheModuleAndLogsIn_SecondStartDownloadsNothing(string protocol)
    {
        ClientRun.Result first = Run("--protocol", protocol);
        // A client that ClientRun had to stop itself is reported as 0, even when the marker never
        // came. This check therefore only catches an early exit with another code, and the stage
        // texts below prove the progress.
        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + "\n" + first.Error + first.Output);
        string[] stages =
        {
            // "End init.." comes before the module starts: it is logged before the load that may finish at once.
            "embedded update server on ", "rPersistentABPath ", "End init..", "Hotfix: lobby opened",
            "Hotfix: session CONNECTED", "Hotfix: login answered 0",
        };
        int at = 0;
        foreach (string stage in stages)
        {
            // Each search starts where the previous stage was found, so a stage printed too early
            // counts as missing.
            int found = first.Output.IndexOf(stage, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "stage \"" + stage + "\" missing or out of order in:\n" + first.Output);
            at = found;
        }
        Assert.True(Directory.GetFiles(Path.Combine(mFolder, "Caching"), "*.ab").Length >= 2);
        Assert.True(File.Exists(Path.Combine(mFolder, "Caching", "ABVersion_MD5_1.Bin")));
        string log = string.Concat(Directory.GetFiles(Path.Combine(mFolder, "Log"), "*.log").Select(File.ReadAllText));
        // In the log file the log type stands directly before the text, so "End init.." logged as
        // Log reads "LogEnd init..".
        Assert.Contains("LogEnd init..", log);

        ClientRun.Result second = Run("--protocol", protocol);
        Assert.True(second.ExitCode == 0, second.Error);
        // The first run had to print this line, so its absence here is the sign that nothing was
        // downloaded again.
        Assert.DoesNotContain("rPersistentABPath ", second.Output);
        Assert.True(second.Output.Contains("Hotfix: login answered 0"), second.Output);
    }

    [Fact]
    public void AnUpdateServerThatIsDown_FailsAFrameLimitedRun_WithOneConsoleLineNamingTheCause_AndTheTraceInTheLogFile()
    {
        // No server is started on this port, so fetching the digest file fails.
        string url = "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/";
        ClientRun.Result run = ClientRun.Run(null, "--headless", "--frames", "120", "--persistent", mFolder, "--update-url", url);
        string console = run.Output + run.Error;
        Assert.True(run.ExitCode == 4, "exit " + run.ExitCode + "\n" + console);
        Assert.DoesNotContain("End init..", console);
        Assert.DoesNotContain("Hotfix:", console);
        string[] failures = console.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)).ToArray();
        Assert.True(failures.Length == 1, console);
        Assert.StartsWith("[Error] boot stopped: the resource update failed: server unreachable: the digest file could not be fetched from " + url, failures[0]);
        // Stack trace lines begin with "   at "; they belong in the log file, which is checked
        // below.
        Assert.DoesNotContain("   at ", console);

        string log = string.Concat(Directory.GetFiles(Path.Combine(mFolder, "Log"), "*.log").Select(File.ReadAllText));
        Assert.Contains("ExceptionFrame.UpdateException: server unreachable: ", log);
        Assert.Contains("at Frame.HotfixUpdater.InitHotfixRes()", log);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }
}
