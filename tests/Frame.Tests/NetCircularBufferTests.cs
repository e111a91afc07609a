/*
 * Pins down how CircularBuffer stores bytes in chunks of 8192 and keeps drained chunks in a cache
 * for reuse. Write and Read are checked at the chunk boundary, with short or odd counts, and
 * against a plain queue over many random rounds. The stream methods are checked apart, because
 * they move at most one chunk per call and add a new chunk at a different moment than Write does.
 */
using Frame;

namespace Frame.Tests;

public class NetCircularBufferTests
{
    /// <summary>
    /// Bytes count up from nStart and wrap after 255, so Seq(3, 50) is 50, 51, 52.
    /// </summary>
    private static byte[] Seq(int n, int nStart = 0)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i + nStart);
        return b;
    }

    [Fact]
    public void FullChunk_GetsNoSuccessorUntilTheNextWrite()
    {
        var rBuffer = new CircularBuffer();
        rBuffer.Write(Seq(8192), 0, 8192);
        // The write index rests at the chunk's end instead of moving to 0 in a new chunk.
        Assert.Equal(8192, rBuffer.LastIndex);
        Assert.Equal(1, rBuffer.ChunkCount);
        Assert.Equal(8192, rBuffer.Length);

        rBuffer.Write(new byte[] { 7 }, 0, 1);
        Assert.Equal(2, rBuffer.ChunkCount);
        Assert.Equal(1, rBuffer.LastIndex);
        Assert.Equal(8193, rBuffer.Length);
    }

    [Fact]
    public void ReadingTheWholeFullChunk_LeavesNoChunk_AndTheNextWriteStartsFresh()
    {
        var rBuffer = new CircularBuffer();
        rBuffer.Write(Seq(8192), 0, 8192);
        var rOut = new byte[8192];
        Assert.Equal(8192, rBuffer.Read(rOut, 0, 8192));
        Assert.Equal(Seq(8192), rOut);
        Assert.Equal(0, rBuffer.ChunkCount);
        // The drained chunk moves to the cache, so live and cached chunks still add up to one.
        Assert.Equal(1, rBuffer.CacheCount);
        Assert.Equal(0, rBuffer.Length);

        rBuffer.Write(Seq(3, 50), 0, 3);
        Assert.Equal(1, rBuffer.ChunkCount);
        Assert.Equal(0, rBuffer.CacheCount); // the spare chunk was reused
        var rBack = new byte[3];
        Assert.Equal(3, rBuffer.Read(rBack, 0, 3));
        Assert.Equal(Seq(3, 50), rBack);
    }

    /// <summary>
    /// 20000 bytes span three chunks (8192 + 8192 + 3616). Asking for more returns what is there;
    /// zero or a negative count returns 0 and consumes nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 10)]
    [InlineData(20000, 30000, 20000)]
    [InlineData(20000, 0, 0)]
    [InlineData(20000, -5, 0)]
    public void Read_ReturnsAtMostTheBufferedCount(int nWritten, int nAsked, int nGot)
    {
        var rBuffer = new CircularBuffer();
        rBuffer.Write(Seq(nWritten), 0, nWritten);
        var rOut = new byte[Math.Max(nAsked, 0)];
        Assert.Equal(nGot, rBuffer.Read(rOut, 0, nAsked));
        Assert.Equal(Seq(nGot), rOut[..nGot]);
        Assert.Equal(nWritten - nGot, rBuffer.Length);
    }

    [Fact]
    public void Read_IntoTooShortArray_Raises()
    {
        var rBuffer = new CircularBuffer();
        rBuffer.Write(Seq(10), 0, 10);
        // Offset 2 plus count 4 needs 6 bytes and the array has 5, so the call raises although 10
        // bytes are buffered.
        var e = Assert.Throws<Exception>(() => rBuffer.Read(new byte[5], 2, 4));
        Assert.Equal("bufferList length < coutn, buffer length: 5 2 4", e.Message);
    }

    [Fact]
    public void ManyWritesAndReadsAcrossChunks_KeepOrder_AndReuseChunks()
    {
        var rBuffer = new CircularBuffer();
        // The fixed seed repeats the same sizes on each run, so a failure can be reproduced.
        var rRandom = new Random(3);
        var rExpected = new Queue<byte>();
        int nNext = 0;
        int nPeakChunks = 0;
        for (int round = 0; round < 400; round++)
        {
            int nWrite = rRandom.Next(0, 20000);
            var rData = new byte[nWrite];
            for (int i = 0; i < nWrite; i++) { rData[i] = (byte)nNext; rExpected.Enqueue((byte)nNext++); }
            rBuffer.Write(rData, 0, nWrite);
            // Sampled after the write, when the total can grow; a read only moves chunks from live
            // to cached.
            nPeakChunks = Math.Max(nPeakChunks, rBuffer.ChunkCount + rBuffer.CacheCount);
            Assert.Equal(rExpected.Count, rBuffer.Length);

            var rOut = new byte[rRandom.Next(0, 20000)];
            int n = rBuffer.Read(rOut, 0, rOut.Length);
            for (int i = 0; i < n; i++) Assert.Equal(rExpected.Dequeue(), rOut[i]);
        }
        // Chunks are never released: the total is the peak, nothing more.
        Assert.Equal(nPeakChunks, rBuffer.ChunkCount + rBuffer.CacheCount);
    }

    [Fact]
    public async Task StreamFacilities_ReadFromAndWriteTo_MoveOneChunkPerCall()
    {
        var rSource = new MemoryStream(Seq(20000, 1));
        var rBuffer = new CircularBuffer();
        Assert.Equal(8192, await rBuffer.ReadFromAsync(rSource));
        Assert.Equal(2, rBuffer.ChunkCount); // a full chunk gets its successor at once
        Assert.Equal(8192, await rBuffer.ReadFromAsync(rSource));
        // The third call gets the remaining 3616 bytes, and the fourth returns 0 at the end of the
        // stream.
        Assert.Equal(20000 - 16384, await rBuffer.ReadFromAsync(rSource));
        Assert.Equal(0, await rBuffer.ReadFromAsync(rSource));
        Assert.Equal(20000, rBuffer.Length);

        var rSink = new MemoryStream();
        int nCalls = 0;
        while (rBuffer.Length > 0) { await rBuffer.WriteToAsync(rSink); nCalls++; }
        Assert.Equal(3, nCalls);
        Assert.Equal(Seq(20000, 1), rSink.ToArray());
    }

    [Fact]
    public void UnsupportedMembers_RaiseNotImplemented()
    {
        var rBuffer = new CircularBuffer();
        Assert.Throws<NotImplementedException>(() => rBuffer.Flush());
        Assert.Throws<NotImplementedException>(() => rBuffer.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => rBuffer.SetLength(1));
        Assert.True(rBuffer.CanRead && rBuffer.CanWrite && !rBuffer.CanSeek);
        // Position merely keeps the value it is given; unlike Seek, it does not raise.
        rBuffer.Position = 42;
        Assert.Equal(42, rBuffer.Position);
    }
}
