/*
 * Builds the chat tab once in the constructor and then only refills it. A fixed set of row views
 * is created up front; Show hands each row a chat line or null, and the row turns it into markup
 * and handles link clicks. The button and the field's submit event share one path, Submit, which
 * passes the typed text to the caller's send function.
 */
using System.Numerics;
using Frame;
using Hotfix.Core;
using Kiln;
using Kiln.UI;

namespace Hotfix.Lobby;

/// <summary>The chat tab: the last lines of the lobby's chat (pictures and links in them) and a field with a send button.</summary>
public sealed class ChatPage
{
    /// <summary>Lines on screen, the newest at the bottom.</summary>
    public const int SHOWN_LINES = 7;
    public const float LINE_HEIGHT = 34f, LINES_HEIGHT = 270f;
    /// <summary>Characters the field takes (the server's bound is in bytes; the model checks it before sending).</summary>
    public const int FIELD_LIMIT = 120;

    private readonly List<ChatView> mLines = new();

    public ChatPage(Transform rPage, Font? rFont, Func<string, bool> rHasPicture, Action<string> rOpenLink, Func<string, bool> rSend)
    {
        Vector2 size = ((RectTransform)rPage).SizeDelta;
        float width = size.X, top = size.Y / 2;
        Image lines = LobbyWidgets.Panel(rPage, "Lines", new Vector2(0, top - LINES_HEIGHT / 2), new Vector2(width, LINES_HEIGHT), LobbyWidgets.PanelColour);
        for (int i = 0; i < SHOWN_LINES; i++)
        {
            // Rows are placed by their centres from the panel's middle: the first at 135 - 12 - 17
            // = 106, the seventh at 106 - 6 * 34 = -98. Its lower edge is -115, inside the panel's
            // -135, so changing the row count or height means checking LINES_HEIGHT.
            RectTransform rt = LobbyWidgets.Rect(lines.Transform, "Line" + (i + 1), new Vector2(0, LINES_HEIGHT / 2 - 12 - LINE_HEIGHT / 2 - i * LINE_HEIGHT), new Vector2(width - 24, LINE_HEIGHT));
            EmojiText text = LobbyWidgets.Label<EmojiText>(rt, "Text", rFont, 20, Color.White, TextAnchor.MiddleLeft);
            // Pointer hits must reach the text for its links to be clickable.
            text.RaycastTarget = true;
            mLines.Add(new ChatView(text, rHasPicture, rOpenLink));
        }

        Image field = LobbyWidgets.Panel(rPage, "Field", new Vector2(-80, -top + 26), new Vector2(width - 160, 50), new Color(0.95f, 0.95f, 0.97f, 1f));
        Input = field.SceneObject.AddComponent<InputField>();
        Input.CharacterLimit = FIELD_LIMIT;
        Text typed = LobbyWidgets.Label(field.Transform, "Typed", rFont, 22, new Color(0.1f, 0.1f, 0.1f, 1f), TextAnchor.MiddleLeft);
        ((RectTransform)typed.Transform).SizeDelta = new Vector2(-24f, 0f);
        // Tags stay visible as typed while the player edits.
        typed.SupportRichText = false;
        Placeholder = LobbyWidgets.Label(field.Transform, "Placeholder", rFont, 20, new Color(0.5f, 0.5f, 0.55f, 1f), TextAnchor.MiddleLeft);
        ((RectTransform)Placeholder.Transform).SizeDelta = new Vector2(-24f, 0f);
        Input.TextComponent = typed;
        Input.Placeholder = Placeholder;
        Input.OnSubmit.AddListener(_ => Submit(rSend));
        (Send, SendCaption) = LobbyWidgets.Button(rPage, "Send", new Vector2(width / 2 - 70, -top + 26), new Vector2(140, 50), rFont, 24, LobbyWidgets.ButtonColour, () => Submit(rSend));
    }

    public InputField Input { get; }
    public Text Placeholder { get; }
    public Button Send { get; }
    public Text SendCaption { get; }
    public IReadOnlyList<ChatView> Lines => mLines;

    private void Submit(Func<string, bool> rSend)
    {
        // The field is cleared only when the send returns true, so a refused line stays for the
        // player to correct.
        if (rSend(Input.text)) Input.text = string.Empty;
    }

    /// <summary>Shows the last lines of <paramref name="rChat"/>, the newest at the bottom.</summary>
    public void Show(IReadOnlyList<ChatLine> rChat)
    {
        // With 10 lines this gives 3, so rows show indexes 3 to 9; with 2 lines it gives 0, and
        // the five rows left over get null, which blanks them.
        int first = Math.Max(0, rChat.Count - SHOWN_LINES);
        for (int i = 0; i < SHOWN_LINES; i++)
        {
            int at = first + i;
            mLines[i].Show(at < rChat.Count ? rChat[at] : null);
        }
    }

    /// <summary>
    /// The constructor passes no wording for these two labels, so their text comes from here, in
    /// the table loaded at the time of the call.
    /// </summary>
    public void Relabel()
    {
        Placeholder.text = ModuleText.Get("chat_placeholder");
        SendCaption.text = ModuleText.Get("chat_send");
    }
}
