using Kiln;

namespace Frame;

/// <summary>A marker on effect objects; it has no behaviour of its own.</summary>
public class NcDisableDelayActive : Behaviour
{
}
