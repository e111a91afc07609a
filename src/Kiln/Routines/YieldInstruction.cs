namespace Kiln;

/// <summary>Base of the objects a routine can yield to wait on something the engine tracks.</summary>
public abstract class YieldInstruction
{
}
