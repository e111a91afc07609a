namespace Kiln;

/// <summary>Resumes the routine once this many seconds of scaled time have passed (never in the same frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
