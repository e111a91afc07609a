namespace Kiln;

/// <summary>Resumes the routine after the next physics step's FixedUpdate pass.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
