using Kiln.UI;

namespace Frame;

/// <summary>One command of the debug panel: the button's caption and what a click does (given the button's label).</summary>
public sealed class UDPData
{
    public string m_text = string.Empty;
    public Action<Text>? m_onClick;

    public UDPData()
    {
    }

    public UDPData(string text, Action<Text>? onClick)
    {
        m_text = text ?? string.Empty;
        m_onClick = onClick;
    }
}
