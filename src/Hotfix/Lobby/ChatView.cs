using Frame;
using Kiln;

namespace Hotfix.Lobby;

/// <summary>One chat line on screen: an emoji text and the addresses of its links, so a click on link n hands on the line's own address n.</summary>
public sealed class ChatView
{
    private readonly List<string> mLinks = new();

    public ChatView(EmojiText rText, Func<string, bool> rHasPicture, Action<string> rOpenLink)
    {
        Text = rText;
        HasPicture = rHasPicture;
        rText.OnHrefClick += (_, nId) =>
        {
            if (nId >= 1 && nId <= mLinks.Count) rOpenLink(mLinks[nId - 1]);
        };
    }

    public EmojiText Text { get; }
    private Func<string, bool> HasPicture { get; }
    public ChatLine? Line { get; private set; }
    public IReadOnlyList<string> Links => mLinks;

    public void Show(ChatLine? rLine)
    {
        Line = rLine;
        Text.text = rLine == null ? string.Empty : ChatMarkup.Markup(rLine, HasPicture, mLinks);
        if (rLine == null) mLinks.Clear();
    }
}
