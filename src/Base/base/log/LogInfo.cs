using Kiln;

namespace Base;

/// <summary>
/// One captured message waiting for the writer. A struct, so that capturing a message allocates nothing:
/// the pending and writing lists keep their capacity between batches.
/// </summary>
public readonly struct LogInfo
{
    public readonly string logString;
    public readonly string stackTrace;
    public readonly LogType type;

    public LogInfo(string logString, string stackTrace, LogType type)
    {
        this.logString = logString;
        this.stackTrace = stackTrace;
        this.type = type;
    }
}
