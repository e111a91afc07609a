namespace Kiln;

/// <summary>Resumes the routine at the end of the frame, after rendering (yielded during that phase: the next frame's end).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
