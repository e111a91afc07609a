using System.Runtime.InteropServices;

namespace Server;

/// <summary>
/// The process's limit on open files, and how many connections fit under it. A server that lets
/// connections take the last descriptors fails in places it does not control (the runtime cannot start a
/// thread or load an assembly any more, and ends the process), so the servers keep their connection caps
/// below what is left, with room to spare.
/// </summary>
public static class OpenFiles
{
    private const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int nResource, out RLimit rLimit);

    /// <summary>The soft limit on open files, or none where it is unknown or unlimited.</summary>
    public static long? Limit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetRLimit(RLIMIT_NOFILE, out RLimit rLimit) != 0 || rLimit.Current >= int.MaxValue) return null;
            return (long)rLimit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Descriptors open now, or none where that is unknown.</summary>
    public static int? InUse()
    {
        try { return Directory.GetFiles("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// How many connections of <paramref name="nPerConnection"/> descriptors each fit under the limit, keeping
    /// an eighth of what is left (at least 32) for the runtime, logs and files; none when there is no limit.
    /// </summary>
    public static int? ConnectionsThatFit(int nPerConnection)
    {
        long? nLimit = Limit();
        int? nInUse = InUse();
        if (nLimit == null || nInUse == null) return null;
        long nLeft = nLimit.Value - nInUse.Value;
        long nReserve = Math.Max(32, nLeft / 8);
        return (int)Math.Clamp((nLeft - nReserve) / nPerConnection, 1, int.MaxValue);
    }
}
