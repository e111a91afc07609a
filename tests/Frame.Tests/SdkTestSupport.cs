using Kiln;

namespace Frame.Tests;

/// <summary>Collects the engine log lines written while it lives.</summary>
internal sealed class SdkLogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> mLines = new();

    public SdkLogCapture() => Application.LogMessageReceivedThreaded += OnLog;

    public IReadOnlyList<(string Text, LogType Type)> Lines { get { lock (mLines) return mLines.ToArray(); } }

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public void Dispose() => Application.LogMessageReceivedThreaded -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (mLines) mLines.Add((condition, type));
    }
}

/// <summary>A stand-in Android side installed for one test, removed afterwards.</summary>
internal sealed class SdkStandInScope : IDisposable
{
    public AndroidStandIn StandIn { get; }

    public SdkStandInScope(AndroidStandInOptions? options = null) => StandIn = AndroidStandIn.Install(options);

    public void Dispose() => AndroidRuntime.Uninstall(StandIn);
}
