/*
 * The two steps PacketParser alternates between: header, then body.
 */
namespace Frame;

public enum ParserState
{
    PacketHead = 0,
    PacketBody = 1,
}
