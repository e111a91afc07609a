using Server;

namespace Client.Tests;

public sealed class UpdateServerCommandTests
{
    /// <summary>Standard input that ends only when released, as a parent process's open pipe does.</summary>
    private sealed class HeldInput : TextReader
    {
        public readonly ManualResetEventSlim Release = new();

        public override string? ReadLine()
        {
            // Held until the test releases it; the bound only ends a run the test forgot to release.
            Release.Wait(TimeSpan.FromMinutes(2));
            return null;
        }
    }

    [Fact]
    public async Task UpdateVerbServesTheFolderUntilItsInputEnds()
    {
        string folder = Directory.CreateTempSubdirectory("updverb").FullName;
        File.WriteAllText(Path.Combine(folder, "f.txt"), "served");
        var output = new StringWriter();
        var input = new HeldInput();
        Task<int> run = Task.Run(() => UpdateServerProgram.Run(new[] { folder }, TextWriter.Synchronized(output), TextWriter.Null, input));

        string? baseUrl = null;
        SpinWait.SpinUntil(() =>
        {
            string text = output.ToString();
            int at = text.IndexOf(" at ", StringComparison.Ordinal);
            if (at >= 0 && text.EndsWith('\n')) baseUrl = text.Substring(at + 4).Trim();
            return baseUrl != null;
        }, TimeSpan.FromSeconds(5));
        Assert.NotNull(baseUrl);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal("served", await http.GetStringAsync(baseUrl + "f.txt"));

        input.Release.Set();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2)]
    [InlineData(2, "a", "b")]
    [InlineData(2, "--port", "70000", "x")]
    [InlineData(1, "/no/such/folder")]
    public void UpdateVerbRejectsBadArguments(int nCode, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(nCode, UpdateServerProgram.Run(args, output, errors, TextReader.Null));
        if (nCode == 0) Assert.Contains("Server update <folder>", output.ToString());
        else Assert.StartsWith("update: ", errors.ToString());
    }
}
