using System.Text;
using System.Text.RegularExpressions;

namespace Hotfix.Lobby;

/// <summary>
/// Turns a chat line into the markup of the emoji text. What a player typed is only text: rich-text tags and
/// picture or link tags typed by hand are shown as typed, never obeyed. The lobby adds the markup itself:
/// ":name:" becomes a picture of the lobby's set when the set has that name, and every http or https address
/// becomes a link whose id indexes the line's own list of addresses (the text shown is never the target).
/// </summary>
public static class ChatMarkup
{
    /// <summary>The lobby's picture set (its number in picture tags).</summary>
    public const int PICTURE_SET = 1;
    /// <summary>Links made of one line at most; further addresses stay plain text.</summary>
    public const int MAX_LINKS = 8;
    /// <summary>Characters of an address shown as a link at most.</summary>
    public const int MAX_LINK_LENGTH = 120;
    /// <summary>The colour of the sender's name.</summary>
    public const string NAME_COLOUR = "#8fd3ff";

    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);
    // An address ends at the first character an address does not carry (spaces, brackets, quotes, '<').
    private static readonly Regex sAddress = new(@"https?://[A-Za-z0-9\-._~:/?#@!$&'()*+,;=%]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);
    private static readonly Regex sShortcode = new(@":([a-z0-9_]{1,24}):", RegexOptions.CultureInvariant, MatchTimeout);
    // The start of anything the emoji text would read as a tag: "[", an optional minus and digits, "#".
    private static readonly Regex sTagStart = new(@"\[(-?\d*)#", RegexOptions.CultureInvariant, MatchTimeout);

    /// <summary>
    /// The markup of <paramref name="rLine"/> ("name: text", the lobby's own lines without a name); the
    /// addresses of its links go to <paramref name="rLinks"/>, link id n being rLinks[n - 1].
    /// </summary>
    public static string Markup(ChatLine rLine, Func<string, bool> rHasPicture, List<string> rLinks)
    {
        rLinks.Clear();
        var sb = new StringBuilder();
        if (rLine.Name.Length > 0) sb.Append("<color=").Append(NAME_COLOUR).Append('>').Append(Escape(rLine.Name)).Append("</color>: ");
        string text = rLine.Text;
        int start = 0;
        foreach (Match m in sAddress.Matches(text))
        {
            sb.Append(Plain(text[start..m.Index], rHasPicture));
            string address = m.Value.TrimEnd('.', ',', ';', ':', '!', '?', ')', '\'');
            if (rLinks.Count < MAX_LINKS && address.Length <= MAX_LINK_LENGTH && IsWebAddress(address))
            {
                rLinks.Add(address);
                sb.Append("[-").Append(rLinks.Count).Append('#').Append(address).Append(']');
            }
            else sb.Append(Escape(address));
            sb.Append(Escape(m.Value[address.Length..]));
            start = m.Index + m.Length;
        }
        sb.Append(Plain(text[start..], rHasPicture));
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="rAddress"/> is an absolute http or https address (the only kind the lobby hands on).</summary>
    public static bool IsWebAddress(string rAddress) =>
        Uri.TryCreate(rAddress, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static string Plain(string rText, Func<string, bool> rHasPicture) =>
        sShortcode.Replace(Escape(rText), m => rHasPicture(m.Groups[1].Value) ? "[" + PICTURE_SET + "#" + m.Groups[1].Value + "]" : m.Value);

    /// <summary>
    /// Typed text shown as typed: '&lt;' becomes its full-width form so no rich-text tag forms, and the '#' of a
    /// typed tag becomes its full-width form so no picture or link tag forms.
    /// </summary>
    public static string Escape(string rText) =>
        sTagStart.Replace(rText.Replace('<', '＜'), m => "[" + m.Groups[1].Value + "＃");
}
