using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>
/// Processor time of the idle lobby against the bare-window peer, in the same run and on the same display
/// (run it under Xvfb). Starts the built client (src/Client/bin/Release), waits for the lobby's login answer,
/// lets it settle and measures the process's user and system time over a fixed interval; then does the same
/// for <see cref="IdleLobbyPeer"/> (this program started again in its peer mode), both forms of it. Rounds
/// alternate client and peers so that a change of machine load hits both. Linux only (the per-thread split
/// reads /proc).
/// <code>dotnet run -c Release --project bench -- idle-cpu [--seconds 20] [--rounds 2]</code>
/// </summary>
public static class IdleLobbyCpu
{
    private const string LobbyLine = "login answered";
    private static readonly TimeSpan sStartLimit = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan sSettle = TimeSpan.FromSeconds(3);

    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 20);
        int rounds = (int)Option(args, "--rounds", 2);
        string client = RepoFile("src", "Client", "bin", "Release", "net10.0", "Client");
        if (!File.Exists(client))
        {
            Console.Error.WriteLine("build the client first (dotnet build BattleClient.slnx -c Release): " + client + " is missing");
            return 2;
        }
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the benchmark's own executable is unknown");
        var runs = new (string Name, string File, string Args, string Ready)[]
        {
            ("client idle lobby", client, "--persistent " + Path.Combine(Path.GetTempPath(), "idle-lobby-cpu-" + Environment.ProcessId), LobbyLine),
            ("bare peer, background panel", self, "idle-peer", IdleLobbyPeer.ReadyLine),
            ("bare peer, clear only", self, "idle-peer --clear-only", IdleLobbyPeer.ReadyLine),
        };
        var totals = new double[runs.Length];
        for (int round = 1; round <= rounds; round++)
        {
            for (int i = 0; i < runs.Length; i++)
            {
                double share = Measure(runs[i].File, runs[i].Args, runs[i].Ready, seconds, out string split);
                totals[i] += share;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}, {runs[i].Name}: {share:F1} % of a core ({split})"));
            }
        }
        Console.WriteLine();
        Console.WriteLine("| Process | CPU, % of a core | Ratio to the panel peer | Ratio to the clear-only peer |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (int i = 0; i < runs.Length; i++)
        {
            double mean = totals[i] / rounds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {runs[i].Name} | {mean:F1} | {mean / (totals[1] / rounds):F2} | {mean / (totals[2] / rounds):F2} |"));
        }
        return 0;
    }

    /// <summary>Percent of one core the process used over <paramref name="seconds"/> once <paramref name="ready"/> appeared on its output.</summary>
    private static double Measure(string file, string arguments, string ready, double seconds, out string split)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        using var seen = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(ready, StringComparison.Ordinal)) seen.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Wait(sStartLimit)) throw new TimeoutException(file + " did not print \"" + ready + "\" within " + sStartLimit.TotalSeconds + " s");
            Thread.Sleep(sSettle);
            Dictionary<string, double> before = ThreadTimes(process.Id);
            process.Refresh();
            TimeSpan start = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            process.Refresh();
            TimeSpan used = process.TotalProcessorTime - start;
            double elapsed = clock.Elapsed.TotalSeconds;
            Dictionary<string, double> after = ThreadTimes(process.Id);
            var parts = new StringBuilder();
            foreach ((string name, double t) in after.OrderByDescending(p => p.Value - before.GetValueOrDefault(p.Key)))
            {
                double share = (t - before.GetValueOrDefault(name)) * 100 / elapsed;
                if (share < 0.5) continue;
                if (parts.Length > 0) parts.Append(", ");
                parts.Append(string.Create(CultureInfo.InvariantCulture, $"{name} {share:F1}"));
            }
            split = parts.ToString();
            return used.TotalSeconds * 100 / elapsed;
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>Processor seconds per thread name (numbered worker names such as "llvmpipe-3" counted together).</summary>
    private static Dictionary<string, double> ThreadTimes(int pid)
    {
        var times = new Dictionary<string, double>();
        string tasks = "/proc/" + pid + "/task";
        if (!Directory.Exists(tasks)) return times;
        foreach (string task in Directory.GetDirectories(tasks))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim().TrimEnd("0123456789".ToCharArray()).TrimEnd('-', '_', ' ', '#');
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Fields after the command's closing parenthesis: state is the first, utime and stime the 12th and 13th.
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                times[name] = times.GetValueOrDefault(name) + ticks / 100.0;
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return times;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>A path under the repository (found upwards from the executable by its solution file).</summary>
    internal static string RepoFile(params string[] parts)
    {
        DirectoryInfo? d = new(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "BattleClient.slnx"))) d = d.Parent;
        if (d == null) throw new DirectoryNotFoundException("the repository (BattleClient.slnx) is not above " + AppContext.BaseDirectory);
        return Path.Combine(d.FullName, Path.Combine(parts));
    }
}
