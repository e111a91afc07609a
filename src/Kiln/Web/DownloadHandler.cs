using System.Text;

namespace Kiln;

/// <summary>The body a web request received, as bytes and as text; empty until the request has finished.</summary>
public sealed class DownloadHandler
{
    private byte[] mData = Array.Empty<byte>();
    private Encoding mEncoding = Encoding.UTF8;
    private string? mText;
    private readonly bool mForBundle;
    private readonly uint mBundleCrc;
    private AssetBundle? mBundle;
    private bool mBundleOpened;

    internal DownloadHandler(bool forBundle = false, uint bundleCrc = 0)
    {
        mForBundle = forBundle;
        mBundleCrc = bundleCrc;
    }

    /// <summary>The received bytes (empty when nothing was received).</summary>
    public byte[] Data => mData;

    /// <summary>The received bytes decoded with the response's character set (UTF-8 by default), without a byte-order mark.</summary>
    public string Text => mText ??= Decode();

    /// <summary>Whether the request that fills this handler has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// For a request made by <see cref="WebRequest.GetAssetBundle"/>: the bundle opened from the received
    /// bytes (checked against the CRC given), opened on first use; null before the request is done, when
    /// nothing came, or when the bytes are no bundle (an error is logged then).
    /// </summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!mForBundle || !IsDone || mData.Length == 0) return null;
            if (!mBundleOpened)
            {
                mBundleOpened = true;
                mBundle = AssetBundle.LoadFromMemory(mData, mBundleCrc);
            }
            return mBundle;
        }
    }

    /// <summary>The bundle when <see cref="AssetBundle"/> has opened one, without opening it.</summary>
    public AssetBundle? OpenedAssetBundle => mBundle;

    internal void Complete(byte[] data, Encoding? encoding)
    {
        mData = data;
        mEncoding = encoding ?? Encoding.UTF8;
        mText = null;
        IsDone = true;
    }

    internal void Release()
    {
        mData = Array.Empty<byte>();
        mText = null;
    }

    private string Decode()
    {
        ReadOnlySpan<byte> bytes = mData;
        ReadOnlySpan<byte> preamble = mEncoding.Preamble;
        if (!preamble.IsEmpty && bytes.StartsWith(preamble)) bytes = bytes.Slice(preamble.Length);
        else if (bytes.StartsWith(Encoding.UTF8.Preamble)) return Encoding.UTF8.GetString(bytes.Slice(3));
        return mEncoding.GetString(bytes);
    }
}
