using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>One command button of the debug panel: a caption and a single click action that receives the caption's label.</summary>
public sealed class UniDebugButtonUI : Behaviour
{
    public Button? m_buttonUI;
    public Text? m_textUI;

    public void SetDisp(UDPData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetDisp(data.m_text, data.m_onClick);
    }

    /// <summary>Sets the caption and replaces whatever the button did before with <paramref name="onClick"/>.</summary>
    public void SetDisp(string text, Action<Text>? onClick)
    {
        if (m_textUI != null) m_textUI.text = text ?? string.Empty;
        if (m_buttonUI == null) return;
        m_buttonUI.OnClick.RemoveAllListeners();
        if (onClick == null) return;
        // The label goes to the action so that it can change the caption (an on/off switch, a counter).
        Text? label = m_textUI;
        m_buttonUI.OnClick.AddListener(() =>
        {
            if (label != null) onClick(label);
        });
    }
}
