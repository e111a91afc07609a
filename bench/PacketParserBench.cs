using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Frame;

namespace Bench;

/// <summary>
/// PacketParser on buffered frames (1,000 frames per operation, written into the receive buffer and
/// cut into packets), against a bare loop that reads the same headers from a flat array and copies
/// the bodies: the cost of the chunked buffer and the parser's state machine over plain copying.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PacketParserBench
{
    private const int FRAMES = 1000;

    [Params(100, 4096)] public int BodySize;

    private byte[] mFrames = null!;
    private CircularBuffer mBuffer = null!;
    private PacketParser mParser = null!;
    private readonly byte[] mBody = new byte[ushort.MaxValue];

    [GlobalSetup]
    public void Setup()
    {
        int nFrame = Packet.MinSize + BodySize;
        mFrames = new byte[nFrame * FRAMES];
        for (int i = 0; i < FRAMES; i++)
        {
            Span<byte> f = mFrames.AsSpan(i * nFrame, nFrame);
            BinaryPrimitives.WriteUInt16LittleEndian(f, 20703);
            BinaryPrimitives.WriteInt32LittleEndian(f.Slice(2), BodySize);
            BinaryPrimitives.WriteUInt16LittleEndian(f.Slice(8), (ushort)i);
        }
        mBuffer = new CircularBuffer();
        mParser = new PacketParser(mBuffer);
        Parser();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES)]
    public int BareCopyLoop()
    {
        int nSum = 0;
        int nOffset = 0;
        while (nOffset + Packet.MinSize <= mFrames.Length)
        {
            int nLength = BinaryPrimitives.ReadInt32LittleEndian(mFrames.AsSpan(nOffset + 2));
            ushort nOpcode = BinaryPrimitives.ReadUInt16LittleEndian(mFrames.AsSpan(nOffset + 8));
            Buffer.BlockCopy(mFrames, nOffset + Packet.MinSize, mBody, 0, nLength);
            nSum += nOpcode;
            nOffset += Packet.MinSize + nLength;
        }
        return nSum;
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public int Parser()
    {
        mBuffer.Write(mFrames, 0, mFrames.Length);
        int nSum = 0;
        while (mParser.Parse()) nSum += mParser.GetPacket().Opcode;
        return nSum;
    }
}
