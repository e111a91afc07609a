/*
 * Bit flags, each on its own bit so that they combine.
 */
namespace Frame;

[Flags]
public enum PacketFlags
{
    None = 0,
    Reliable = 1 << 0,
    Unsequenced = 1 << 1,
    NoAllocate = 1 << 2,
}
