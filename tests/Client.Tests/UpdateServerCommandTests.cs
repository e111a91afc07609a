/*
 * Drives the update verb through its Run method as the command line would, with writers in place
 * of the console. One test lets it serve a folder, learns the address from its printed line,
 * fetches a file and stops it through the token; the other checks exit codes and where messages
 * go.
 */
using Server;

namespace Client.Tests;

public sealed class UpdateServerCommandTests
{
    [Fact]
    public async Task UpdateVerbServesTheFolderUntilStopped()
    {
        string folder = Directory.CreateTempSubdirectory("updverb").FullName;
        File.WriteAllText(Path.Combine(folder, "f.txt"), "served");
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Run returns only after the token is cancelled, so it gets a task of its own.
        Task<int> run = Task.Run(() => UpdateServerProgram.Run(new[] { folder }, TextWriter.Synchronized(output), TextWriter.Null, stop.Token));

        string? baseUrl = null;
        SpinWait.SpinUntil(() =>
        {
            string text = output.ToString();
            int at = text.IndexOf(" at ", StringComparison.Ordinal);
            // Waits for the line's end so that a half-written address is not taken; the 4 skips
            // the characters of " at ".
            if (at >= 0 && text.EndsWith('\n')) baseUrl = text.Substring(at + 4).Trim();
            return baseUrl != null;
        }, TimeSpan.FromSeconds(5));
        Assert.NotNull(baseUrl);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal("served", await http.GetStringAsync(baseUrl + "f.txt"));
        // Answering a request must not end the verb.
        Assert.False(run.IsCompleted);

        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The first value is the expected exit code: 0 for help, 2 for arguments that cannot be used,
    /// 1 for a folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2)]
    [InlineData(2, "a", "b")]
    [InlineData(2, "--port", "70000", "x")]
    [InlineData(2, "--max-connections", "0", "x")]
    [InlineData(2, "--header-timeout-ms", "soon", "x")]
    [InlineData(1, "/no/such/folder")]
    public void UpdateVerbRejectsBadArguments(int nCode, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // This token is never cancelled, so Run must return by itself; a case that began to serve
        // would hang.
        Assert.Equal(nCode, UpdateServerProgram.Run(args, output, errors, CancellationToken.None));
        if (nCode == 0) Assert.Contains("Server update <folder>", output.ToString());
        else Assert.StartsWith("update: ", errors.ToString());
    }
}
