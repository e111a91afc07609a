using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into the application's own quit while the host runs: the loop ends
/// after the current frame and the quit path runs as for the close button (quit hooks, sessions closed,
/// preferences and logs written), then the process exits with the conventional code 128 + the signal's
/// number. A second signal while that quit is under way ends the process at once, as it would without us.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> mRegistrations = new();
    private int mReceived;

    private QuitSignals()
    {
    }

    public static QuitSignals Register()
    {
        var signals = new QuitSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            signals.mRegistrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
        return signals;
    }

    /// <summary>The signal's number on POSIX systems (the enumeration's values are the runtime's own).</summary>
    public static int Number(PosixSignal rSignal) => rSignal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => (int)rSignal,
    };

    private void OnSignal(PosixSignalContext rContext)
    {
        if (Interlocked.Increment(ref mReceived) > 1) return;
        rContext.Cancel = true;
        Debug.Log("signal " + rContext.Signal + " received: quitting");
        Application.Quit(128 + Number(rContext.Signal));
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in mRegistrations) registration.Dispose();
        mRegistrations.Clear();
    }
}
