using Kiln;

namespace TestSupport;

/// <summary>Collects engine log messages (from any thread) while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, string StackTrace, LogType Type)> mLines = new();

    public LogCapture() => Application.LogMessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (mLines) mLines.Add((condition, stackTrace, type));
    }

    /// <summary>Text and kind of every message so far, in order.</summary>
    public List<(string Text, LogType Type)> Lines
    {
        get { lock (mLines) return mLines.Select(l => (l.Text, l.Type)).ToList(); }
    }

    /// <summary>The messages of one kind, with their stack traces, in order.</summary>
    public List<(string Message, string Stack, LogType Type)> OfType(LogType type)
    {
        lock (mLines) return mLines.Where(l => l.Type == type).ToList();
    }

    /// <summary>Texts of the messages of one kind.</summary>
    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    /// <summary>Every message text, one per line.</summary>
    public string All => string.Join("\n", Lines.Select(l => l.Text));

    /// <summary>How many messages start with <paramref name="rStart"/>.</summary>
    public int Count(string rStart) => Lines.Count(l => l.Text.StartsWith(rStart, StringComparison.Ordinal));

    /// <summary>How many messages are exactly <paramref name="text"/>.</summary>
    public int CountExact(string text) => Lines.Count(l => l.Text == text);

    /// <summary>How many messages of <paramref name="type"/> are exactly <paramref name="text"/>.</summary>
    public int CountExact(string text, LogType type) => Lines.Count(l => l.Type == type && l.Text == text);

    /// <summary>Whether any message matches.</summary>
    public bool Any(Func<(string Text, LogType Type), bool> match) => Lines.Any(match);

    /// <summary>Whether a message of <paramref name="type"/> contains <paramref name="text"/>.</summary>
    public bool Has(string text, LogType type = LogType.Error) => Lines.Any(l => l.Type == type && l.Text.Contains(text));

    public void Dispose() => Application.LogMessageReceivedThreaded -= OnLog;
}
