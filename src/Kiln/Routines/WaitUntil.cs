namespace Kiln;

/// <summary>Resumes the routine in the first frame in which the condition is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> mCondition;

    public WaitUntil(Func<bool> condition) => mCondition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !mCondition();
}
