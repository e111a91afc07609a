namespace Kiln;

/// <summary>A wait of your own: the engine polls <see cref="KeepWaiting"/> once per frame and resumes the routine when it is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
