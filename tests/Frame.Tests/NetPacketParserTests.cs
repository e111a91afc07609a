/*
 * Checks how PacketParser cuts length-prefixed frames out of a CircularBuffer. Each test builds a
 * fresh pair through New, writes bytes into the buffer, then alternates Parse, which reports
 * whether a packet is ready, with GetPacket, which takes it. Both objects share the buffer, so its
 * remaining length shows what the parser has consumed. Multi-byte header fields are little-endian:
 * E803 reads as 1000.
 */
using Frame;

namespace Frame.Tests;

/// <summary>Frames in hex, cut by the parser byte for byte.</summary>
public class NetPacketParserTests
{
    // Client frame: DF50 (server flag 20703), length 03000000, client flag 0000, opcode E803 (1000), body AABBCC.
    private const string FRAME = "DF50" + "03000000" + "0000" + "E803" + "AABBCC";

    /// <summary>
    /// The buffer is returned beside its parser because tests write to it directly; the parser has
    /// no input method of its own here.
    /// </summary>
    private static (CircularBuffer, PacketParser) New()
    {
        var b = new CircularBuffer();
        return (b, new PacketParser(b));
    }

    private static void Feed(CircularBuffer b, string sHex)
    {
        byte[] d = Convert.FromHexString(sHex);
        b.Write(d, 0, d.Length);
    }

    [Fact]
    public void ClientFrame_IsCutIntoFlagOpcodeAndBody()
    {
        var (b, p) = New();
        Feed(b, FRAME);
        Assert.True(p.Parse());
        Packet rPacket = p.GetPacket();
        Assert.Equal(3, rPacket.Length);
        Assert.Equal(0, rPacket.Flag);
        Assert.Equal(1000, rPacket.Opcode);
        Assert.Equal("AABBCC", Convert.ToHexString(rPacket.Bytes, 0, rPacket.Length));
        // GetPacket took the waiting packet and the buffer is empty, so Parse has nothing left to
        // report.
        Assert.False(p.Parse());
    }

    [Fact]
    public void KcpMessageWithItsSixteenBitLengthPrefix_ParsesTheSame()
    {
        // What the KCP channel buffers: u16 message length 0B00 (11), then the 8-byte server header
        // (length 03000000, flag 0100, opcode 0200) and the body.
        var (b, p) = New();
        // The prefix counts header and body, 8 + 3 = 11, while the header's own length counts the
        // body alone. The prefix fills the two bytes where a client frame carries DF50, so one
        // 10-byte header layout serves both.
        Feed(b, "0B00" + "03000000" + "0100" + "0200" + "010203");
        Assert.True(p.Parse());
        Packet rPacket = p.GetPacket();
        Assert.Equal((1, 2, 3), (rPacket.Flag, rPacket.Opcode, rPacket.Length));
        Assert.Equal("010203", Convert.ToHexString(rPacket.Bytes, 0, 3));
    }

    [Fact]
    public void HeaderAndBodyArrivingInPieces_CompleteOnlyWithTheLastByte()
    {
        var (b, p) = New();
        // Two hex digits make a byte, so 18 characters stop one byte short of the 10-byte header.
        Feed(b, FRAME[..18]); // 9 bytes
        Assert.False(p.Parse());
        Assert.Equal(9, b.Length); // nothing consumed

        // These two bytes are the opcode's high byte, 03, and the first body byte, AA.
        Feed(b, FRAME[18..22]); // header complete plus one body byte
        Assert.False(p.Parse());
        Assert.Equal(1, b.Length); // the header was taken

        Feed(b, FRAME[22..]);
        Assert.True(p.Parse());
        Assert.Equal("AABBCC", Convert.ToHexString(p.GetPacket().Bytes, 0, 3));
    }

    [Fact]
    public void EmptyBody_IsAPacketAsSoonAsTheHeaderArrives()
    {
        var (b, p) = New();
        Feed(b, "DF50" + "00000000" + "0000" + "0700");
        Assert.True(p.Parse());
        Packet rPacket = p.GetPacket();
        Assert.Equal(0, rPacket.Length);
        Assert.Equal(7, rPacket.Opcode);
    }

    [Fact]
    public void TwoFramesTogether_GiveTwoPacketsWithoutFurtherInput()
    {
        var (b, p) = New();
        Feed(b, FRAME + "DF50" + "01000000" + "0000" + "0900" + "55");
        Assert.True(p.Parse());
        // Had this call cut the second frame over the first, the next line would see opcode 9
        // instead of 1000.
        Assert.True(p.Parse()); // waiting packet not yet taken
        Assert.Equal(1000, p.GetPacket().Opcode);
        Assert.True(p.Parse());
        Packet rSecond = p.GetPacket();
        Assert.Equal((9, 1), (rSecond.Opcode, rSecond.Length));
        Assert.Equal(0x55, rSecond.Bytes[0]);
        Assert.False(p.Parse());
    }

    [Fact]
    public void LargeBodyAcrossChunks_AndMoreThanSixtyThousandBuffered_StillParse()
    {
        var (b, p) = New();
        var rBody = new byte[65535];
        new Random(1).NextBytes(rBody);
        for (int i = 0; i < 2; i++)
        {
            // FFFF0000 is 65,535, the largest body accepted; two such frames put 2 × 65,545 =
            // 131,090 bytes in the buffer before any parsing.
            Feed(b, "DF50" + "FFFF0000" + "0000" + "0100");
            b.Write(rBody, 0, rBody.Length);
        }
        for (int i = 0; i < 2; i++)
        {
            Assert.True(p.Parse());
            Packet rPacket = p.GetPacket();
            Assert.Equal(65535, rPacket.Length);
            // Compares the whole array, so the packet's storage must be exactly 65,535 bytes long.
            Assert.Equal(rBody, rPacket.Bytes);
        }
    }

    [Theory]
    [InlineData("FFFFFFFF")] // -1
    [InlineData("00000080")] // int.MinValue
    [InlineData("00000100")] // 65,536: one more than the packet storage
    public void BodyLengthOutsideTheStorage_FailsAtOnceAndStaysFailed(string sLength)
    {
        var (b, p) = New();
        Feed(b, "DF50" + sLength + "0000" + "0100");
        Assert.Throws<InvalidDataException>(() => p.Parse());
        // A valid frame after the bad header must not revive the parser: the stream position can
        // no longer be relied on.
        Feed(b, FRAME);
        Assert.Throws<InvalidDataException>(() => p.Parse());
    }

    [Fact]
    public void Parsing_AllocatesNothing()
    {
        var (b, p) = New();
        byte[] rFrames = Convert.FromHexString(string.Concat(Enumerable.Repeat(FRAME, 100)));
        // Warm-up rounds let first-use allocations happen before measuring. Each round drains its
        // 1,300 bytes, so the buffer's load stays the same later.
        for (int i = 0; i < 10; i++) { b.Write(rFrames, 0, rFrames.Length); while (p.Parse()) p.GetPacket(); }
        // The counter is per thread, so tests running on other threads don't disturb it.
        long nBefore = GC.GetAllocatedBytesForCurrentThread();
        int nCount = 0;
        for (int i = 0; i < 100; i++)
        {
            b.Write(rFrames, 0, rFrames.Length);
            while (p.Parse()) { p.GetPacket(); nCount++; }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - nBefore);
        // 100 rounds of 100 frames; this proves the measured loop really parsed.
        Assert.Equal(10_000, nCount);
    }
}
