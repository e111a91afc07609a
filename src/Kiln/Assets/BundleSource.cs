using Microsoft.Win32.SafeHandles;

namespace Kiln;

/// <summary>Where a bundle's bytes come from: a file (from a byte offset) or an array in memory.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes available from the bundle's first byte to the end of the source.</summary>
    public abstract long Available { get; }

    /// <summary>Fills <paramref name="buffer"/> from bundle position <paramref name="position"/>; false when the source ends first.</summary>
    public abstract bool ReadAt(long position, Span<byte> buffer);

    public virtual void Dispose() { }

    public sealed class Memory : BundleSource
    {
        private byte[] mData;
        public Memory(byte[] data) => mData = data;
        public override long Available => mData.Length;

        public override bool ReadAt(long position, Span<byte> buffer)
        {
            if (position < 0 || position > mData.Length || buffer.Length > mData.Length - position) return false;
            mData.AsSpan((int)position, buffer.Length).CopyTo(buffer);
            return true;
        }

        public override void Dispose() => mData = [];
    }

    public sealed class FileRange : BundleSource
    {
        private readonly SafeFileHandle mHandle;
        private readonly long mStart;
        private readonly long mAvailable;

        public FileRange(string path, long start)
        {
            mHandle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            try
            {
                long length = RandomAccess.GetLength(mHandle);
                if (start < 0 || start > length)
                    throw new BundleFormatException("bundle offset " + start + " lies beyond the end of '" + path + "' (" + length + " bytes)");
                mStart = start;
                mAvailable = length - start;
            }
            catch
            {
                mHandle.Dispose();
                throw;
            }
        }

        public override long Available => mAvailable;

        public override bool ReadAt(long position, Span<byte> buffer)
        {
            if (position < 0 || position > mAvailable || buffer.Length > mAvailable - position) return false;
            int done = 0;
            while (done < buffer.Length)
            {
                int n = RandomAccess.Read(mHandle, buffer[done..], mStart + position + done);
                if (n <= 0) return false; // the file shrank under us
                done += n;
            }
            return true;
        }

        public override void Dispose() => mHandle.Dispose();
    }
}
