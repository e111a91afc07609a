namespace Frame;

/// <summary>A slice of a caller's array waiting to be sent (kept, not copied).</summary>
public struct WaitSendBuffer
{
    public byte[] Bytes;
    public int Index;
    public int Length;

    public WaitSendBuffer(byte[] bytes, int index, int length)
    {
        Bytes = bytes;
        Index = index;
        Length = length;
    }
}
