/*
 * Starts the real client once for each platform it offers, and stops it with signals while it is
 * logged in. Both tests go through RunToLogin, which gives each run a folder of its own and waits
 * for the login answer. The signal test also hosts a game server in the test process, so it can
 * watch the session open and close from the server's side.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kiln;
using Server.Game;

namespace Client.Tests;

/// <summary>The client started as each platform it offers, and stopped by a signal.</summary>
public sealed partial class ClientPlatformTests : IDisposable
{
    private readonly string mTop = Directory.CreateTempSubdirectory("client-platform").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mTop, true); } catch (IOException) { }
    }

    // Until the server answered the login (bounded); the editor writes its log below the working directory.
    private ClientRun.Result RunToLogin(string rName, Action<Process>? onLogin, params string[] extra)
    {
        string folder = Directory.CreateDirectory(Path.Combine(mTop, rName)).FullName;
        // With no callback the client runs on for up to 20 s after the login and is then killed.
        // With one, those 20 s are the time it has to exit by itself.
        return ClientRun.RunUntilIn(folder, "Hotfix: login answered", TimeSpan.FromSeconds(90), TimeSpan.FromSeconds(20), onLogin,
            new[] { "--headless", "--frames", "5400", "--persistent", Path.Combine(folder, "persistent") }.Concat(extra).ToArray());
    }

    [Fact]
    public async Task EveryPlatformTheHelpOffersBootsToTheLobby_AndOneWithoutAFolderIsRefusedWithThatList()
    {
        string help = ClientRun.Run(null, "--help").Output;
        RuntimePlatform[] offered = ClientOptions.Platforms().ToArray();
        Assert.Contains(RuntimePlatform.WindowsEditor, offered);
        // The character after the name is part of the match, so a platform is not found merely as
        // the beginning of a longer name. Platforms that are not offered must be absent from the
        // help.
        foreach (RuntimePlatform platform in Enum.GetValues<RuntimePlatform>())
            Assert.Equal(offered.Contains(platform), help.Contains(platform + ",", StringComparison.Ordinal) || help.Contains(platform + " (", StringComparison.Ordinal));

        // All at once: each run is its own process with its own folders and embedded servers.
        Task<ClientRun.Result>[] runs = offered.Select(p => Task.Run(() => RunToLogin(p.ToString(), null, "--platform", p.ToString()))).ToArray();
        // Each run is bounded by RunToLogin.
        ClientRun.Result[] results = await Task.WhenAll(runs);
        // WhenAll keeps the order of its tasks, so results[i] belongs to offered[i].
        for (int i = 0; i < offered.Length; i++)
        {
            ClientRun.Result run = results[i];
            Assert.True(run.Output.Contains("Hotfix: login answered 0", StringComparison.Ordinal), offered[i] + " did not reach the lobby:\n" + run.Output + run.Error);
            Assert.Contains("platform " + offered[i] + ",", run.Output);
            Assert.DoesNotContain("HotfixLoader Fail", run.Output + run.Error);
        }

        ClientRun.Result refused = ClientRun.Run(null, "--platform", "LinuxPlayer");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("Client: platform LinuxPlayer has no folder on the update server", refused.Error);
        Assert.Contains(string.Join(", ", offered), refused.Error);
    }

    /// <summary>
    /// The exit code is 128 plus the signal number: 128 + 15 = 143 and 128 + 1 = 129.
    /// </summary>
    [Theory]
    [InlineData(15, 143)]
    [InlineData(1, 129)]
    public void ASignalQuitsCleanly_TheSessionIsClosedAndTheLastLogLineIsInTheFile(int nSignal, int nExitCode)
    {
        using GameServer game = new GameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0 }).Start();
        // Stays -1 if the callback never runs, which then fails the check for one session.
        int sessionsAtSignal = -1;
        ClientRun.Result run = RunToLogin("signal" + nSignal, process =>
        {
            // Counted before the signal is sent, because the client closes its session on the way
            // out.
            sessionsAtSignal = game.SessionCount;
            Assert.Equal(0, kill(process.Id, nSignal));
        }, "--game-server", "127.0.0.1:" + game.KcpPort);

        // A client that ignored the signal would be killed after the grace period and reported as
        // 0, which fails here.
        Assert.True(run.ExitCode == nExitCode, "exit " + run.ExitCode + "\n" + run.Output + run.Error);
        Assert.Equal(1, sessionsAtSignal);
        // The server saw the session close.
        Assert.True(SpinWait.SpinUntil(() => game.SessionCount == 0, TimeSpan.FromSeconds(5)), "the server still holds the session");
        Assert.Contains("Hotfix: session CLOSED", run.Output);

        string log = string.Concat(Directory.GetFiles(Path.Combine(mTop, "signal" + nSignal, "persistent", "Log"), "*.log").Select(File.ReadAllText));
        string[] lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Blank lines were dropped, so this is the last line written; finding it shows the log was
        // flushed before the exit.
        Assert.StartsWith("Logquitting after ", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("Logsignal SIG", StringComparison.Ordinal));
    }

    /// <summary>
    /// Process.Kill ends a process without letting it react, so the signal is sent through libc,
    /// where 0 means it was sent.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
