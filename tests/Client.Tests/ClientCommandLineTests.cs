/*
 * Runs the built client as a separate process and judges its command line from outside, by exit
 * code and printed text. The help and a finished headless run must end with 0, while refused
 * arguments and a window that cannot open must end with 2. The tests share no state.
 */
namespace Client.Tests;

public class ClientCommandLineTests
{
    [Fact]
    public void HelpListsEveryOption()
    {
        ClientRun.Result run = ClientRun.Run(null, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (string option in new[] { "--headless", "--frames N", "--screenshot FILE", "--platform NAME", "--persistent DIR", "--update-url URL", "--game-server HOST:PORT" })
            Assert.Contains(option, run.Output);
    }

    [Fact]
    public void HeadlessRunOfThreeHundredFramesExitsCleanly()
    {
        string persistent = Path.Combine(Path.GetTempPath(), "client-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No display at all: headless mode must not need one.
            ClientRun.Result run = ClientRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", "300", "--persistent", persistent);
            // Written as a condition so that a failure shows the client's own error text beside
            // its exit code.
            Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Error);
            Assert.True(Directory.Exists(persistent));
        }
        finally
        {
            // The folder is missing if the client stopped before creating it; deleting it then
            // would throw and hide the real failure.
            if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        }
    }

    /// <summary>
    /// Each row is one whole command line. A frame count of "0" is refused just like a word, and
    /// --screenshot is refused both alone and together with --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--platform", "Amiga")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "x.png")]
    [InlineData("--update-url", "ftp://example")]
    [InlineData("--game-server", "localhost")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        ClientRun.Result run = ClientRun.Run(null, args);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Client: ", run.Error);
        Assert.Contains("usage: Client", run.Error);
    }

    [Fact]
    public void NoDisplayGivesAClearMessageAndAFailingExit()
    {
        ClientRun.Result run = ClientRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "2");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot open the window", run.Error);
    }
}
