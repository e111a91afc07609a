namespace Frame;

/// <summary>
/// Chunked byte queue of a channel: bytes are appended at the end of the last 8 KB chunk and taken
/// from the read position of the first. Emptied chunks go to a spare queue and are reused, so a
/// buffer keeps its peak number of chunks and allocates nothing in steady state. Network reads and
/// writes work directly on chunk memory, one chunk per operation.
/// </summary>
public class CircularBuffer : Stream
{
    public int ChunkSize = 8192;

    private readonly Queue<byte[]> bufferQueue = new();
    private readonly Queue<byte[]> bufferCache = new();
    private byte[]? lastBuffer;

    /// <summary>Read position inside the first chunk.</summary>
    public int FirstIndex { get; set; }

    /// <summary>Write position inside the last chunk; equal to <see cref="ChunkSize"/> when it is full.</summary>
    public int LastIndex { get; set; }

    public CircularBuffer()
    {
        AddLast();
    }

    /// <summary>Chunks in use.</summary>
    public int ChunkCount => bufferQueue.Count;

    /// <summary>Spare chunks kept for reuse.</summary>
    public int CacheCount => bufferCache.Count;

    public override long Length
    {
        get
        {
            long c = bufferQueue.Count == 0 ? 0 : (long)(bufferQueue.Count - 1) * ChunkSize + LastIndex - FirstIndex;
            if (c < 0) Base.Debuger.LogError("CircularBuffer count < 0: {0}, {1}, {2}", bufferQueue.Count, LastIndex, FirstIndex);
            return c;
        }
    }

    /// <summary>Takes a spare chunk (or a new one) as the last chunk.</summary>
    public void AddLast()
    {
        byte[] buffer = bufferCache.Count > 0 ? bufferCache.Dequeue() : new byte[ChunkSize];
        bufferQueue.Enqueue(buffer);
        lastBuffer = buffer;
    }

    /// <summary>Moves the first chunk to the spares.</summary>
    public void RemoveFirst()
    {
        bufferCache.Enqueue(bufferQueue.Dequeue());
        if (bufferQueue.Count == 0)
        {
            // No chunk left: the next write starts a fresh one.
            lastBuffer = null;
            FirstIndex = 0;
            LastIndex = ChunkSize;
        }
    }

    public byte[] First
    {
        get
        {
            if (bufferQueue.Count == 0) StartChunk();
            return bufferQueue.Peek();
        }
    }

    public byte[] Last
    {
        get
        {
            if (bufferQueue.Count == 0) StartChunk();
            return lastBuffer!;
        }
    }

    private void StartChunk()
    {
        AddLast();
        FirstIndex = 0;
        LastIndex = 0;
    }

    /// <summary>One read from <paramref name="stream"/> into the free space of the last chunk; 0 at end of stream.</summary>
    public async Task<int> ReadFromAsync(Stream stream)
    {
        if (bufferQueue.Count == 0) StartChunk();
        else if (LastIndex == ChunkSize)
        {
            // A full last chunk has no free space: a zero-byte read would look like the end of the stream.
            AddLast();
            LastIndex = 0;
        }
        int size = ChunkSize - LastIndex;
        int n = await stream.ReadAsync(lastBuffer.AsMemory(LastIndex, size));
        if (n == 0) return 0;
        LastIndex += n;
        if (LastIndex == ChunkSize)
        {
            AddLast();
            LastIndex = 0;
        }
        return n;
    }

    /// <summary>One write to <paramref name="stream"/> of the bytes left in the first chunk; the caller repeats until empty.</summary>
    public async Task WriteToAsync(Stream stream)
    {
        long buffLength = Length;
        int sendSize = ChunkSize - FirstIndex;
        if (sendSize > buffLength) sendSize = (int)buffLength;
        if (sendSize <= 0) return;
        await stream.WriteAsync(First.AsMemory(FirstIndex, sendSize));
        FirstIndex += sendSize;
        if (FirstIndex == ChunkSize)
        {
            FirstIndex = 0;
            RemoveFirst();
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer.Length < offset + count)
            throw new Exception($"bufferList length < coutn, buffer length: {buffer.Length} {offset} {count}");

        if (count <= 0) return 0;
        long length = Length;
        if (length < count) count = (int)length;

        int alreadyCopyCount = 0;
        while (alreadyCopyCount < count)
        {
            int n = count - alreadyCopyCount;
            if (ChunkSize - FirstIndex > n)
            {
                Buffer.BlockCopy(First, FirstIndex, buffer, alreadyCopyCount + offset, n);
                FirstIndex += n;
                alreadyCopyCount += n;
            }
            else
            {
                Buffer.BlockCopy(First, FirstIndex, buffer, alreadyCopyCount + offset, ChunkSize - FirstIndex);
                alreadyCopyCount += ChunkSize - FirstIndex;
                FirstIndex = 0;
                RemoveFirst();
            }
        }
        return count;
    }

    /// <summary>Moves <paramref name="count"/> bytes (fewer when fewer are buffered) into <paramref name="rDest"/>, chunk by chunk.</summary>
    public int ReadTo(Stream rDest, int count)
    {
        if (count <= 0) return 0;
        long length = Length;
        if (length < count) count = (int)length;
        int nLeft = count;
        while (nLeft > 0)
        {
            int n = Math.Min(nLeft, ChunkSize - FirstIndex);
            rDest.Write(First, FirstIndex, n);
            nLeft -= n;
            FirstIndex += n;
            if (FirstIndex == ChunkSize)
            {
                FirstIndex = 0;
                RemoveFirst();
            }
        }
        return count;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count < 0 ? 0 : count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        int count = buffer.Length;
        int alreadyCopyCount = 0;
        while (alreadyCopyCount < count)
        {
            if (LastIndex == ChunkSize || lastBuffer == null)
            {
                AddLast();
                LastIndex = 0;
                if (bufferQueue.Count == 1) FirstIndex = 0;
            }
            int n = count - alreadyCopyCount;
            if (ChunkSize - LastIndex > n)
            {
                buffer.Slice(alreadyCopyCount, n).CopyTo(lastBuffer.AsSpan(LastIndex));
                LastIndex += n;
                alreadyCopyCount += n;
            }
            else
            {
                int free = ChunkSize - LastIndex;
                buffer.Slice(alreadyCopyCount, free).CopyTo(lastBuffer.AsSpan(LastIndex));
                alreadyCopyCount += free;
                LastIndex = ChunkSize;
            }
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;

    /// <summary>Stored and returned as given; the buffer does not use it.</summary>
    public override long Position { get; set; }

    public override void Flush() => throw new NotImplementedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();
}
