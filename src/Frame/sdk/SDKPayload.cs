using System.Globalization;
using System.Text;

namespace Frame;

/// <summary>
/// Writer of the flat JSON objects sent to the Android side: keys stay in the order they are added,
/// numbers are written bare, texts quoted, and an empty text is written as null.
/// </summary>
internal sealed class SDKPayload
{
    private readonly StringBuilder mText = new("{");

    public SDKPayload Text(string key, string? value)
    {
        Key(key);
        if (string.IsNullOrEmpty(value)) mText.Append("null");
        else Quote(mText, value);
        return this;
    }

    public SDKPayload Number(string key, int value)
    {
        Key(key);
        mText.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public override string ToString() => mText.ToString() + "}";

    private void Key(string key)
    {
        if (mText.Length > 1) mText.Append(',');
        Quote(mText, key);
        mText.Append(':');
    }

    internal static void Quote(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
