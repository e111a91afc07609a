namespace Kiln;

/// <summary>Resumes the routine in the first frame in which the condition is false.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> mCondition;

    public WaitWhile(Func<bool> condition) => mCondition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => mCondition();
}
