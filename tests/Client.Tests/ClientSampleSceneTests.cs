/*
 * Runs the client through ClientRun with different arguments and judges it only by exit code,
 * output and error text. Help and a headless sample run must exit with 0, while a bad option must
 * exit with 2 and give a reason plus the usage text.
 */
namespace Client.Tests;

/// <summary>The client opening a sample with `--scene` in place of the boot: no embedded servers, each sample built, bad values refused.</summary>
public class ClientSampleSceneTests
{
    [Fact]
    public void HelpListsTheSceneOptions()
    {
        ClientRun.Result run = ClientRun.Run(null, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (string option in new[] { "--scene NAME", "world, graphics or widgets", "--units N", "--seed N" })
            Assert.Contains(option, run.Output);
    }

    [Theory]
    [InlineData("world", "--units", "8", "--seed", "4")]
    [InlineData("graphics")]
    [InlineData("widgets")]
    public void EachSampleOpensHeadlessWithoutTheEmbeddedServers(string scene, params string[] more)
    {
        // A fresh GUID keeps the cases from sharing a persistent folder; the finally block removes
        // it even when an assertion fails.
        string persistent = Path.Combine(Path.GetTempPath(), "client-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = new[] { "--scene", scene, "--headless", "--frames", "30", "--persistent", persistent }.Concat(more).ToArray();
            ClientRun.Result run = ClientRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, args);
            // Assert.True is used so that a failure message carries the client's error text along
            // with the code.
            Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Error);
            Assert.Contains("opened the " + scene + " sample", run.Output);
            // An exception that is only logged could leave the exit code at 0, so both streams are
            // searched.
            Assert.DoesNotContain("[Exception]", run.Output + run.Error);
            Assert.DoesNotContain("embedded update server", run.Output);
            Assert.DoesNotContain("embedded game server", run.Output);
        }
        finally
        {
            if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        }
    }

    /// <summary>
    /// The cases cover a missing value, an unknown name, wrong case ("World" against the accepted
    /// "world"), unit counts of 1 and 501, and a negative seed.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "moon")]
    [InlineData("--scene", "World")]
    [InlineData("--units", "1")]
    [InlineData("--units", "501")]
    [InlineData("--seed", "-3")]
    public void BadSampleOptionsAreRefusedWithAReason(params string[] args)
    {
        ClientRun.Result run = ClientRun.Run(null, args);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Client: ", run.Error);
        Assert.Contains("usage: Client", run.Error);
    }
}
