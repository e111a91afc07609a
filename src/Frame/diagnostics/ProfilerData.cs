namespace Frame;

/// <summary>
/// One memory sample of the monitor's log: the time and three figures, already formatted by whoever recorded
/// them. Records are reused between passes of the writer; <see cref="bNew"/> marks one that is not yet written.
/// </summary>
public sealed class ProfilerData
{
    public string Time = string.Empty;
    public string TotalReservedMemory = string.Empty;
    public string TotalUnusedReservedMemory = string.Empty;
    public string TextureMem = string.Empty;
    public bool bNew;
}
