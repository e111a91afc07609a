using System.Text;

namespace Kiln;

/// <summary>A text or bytes file: <see cref="Bytes"/> as stored, <see cref="Text"/> decoded as UTF-8 on first use.</summary>
public sealed class TextAsset : Asset
{
    private byte[] mBytes;
    private string? mText;

    public TextAsset(string name, byte[] bytes) : base(name) => mBytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        mText = text;
        mBytes = Encoding.UTF8.GetBytes(text);
    }

    public override AssetKind Kind => AssetKind.Text;

    public byte[] Bytes => mBytes;

    /// <summary>The bytes as UTF-8 text; a leading byte-order mark is dropped.</summary>
    public string Text => mText ??= DecodeText(mBytes);

    internal static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    protected override void OnUnload()
    {
        mBytes = [];
        mText = string.Empty;
    }

    public override string ToString() => Text;
}
