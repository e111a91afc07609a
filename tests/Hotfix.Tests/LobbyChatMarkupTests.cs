using System.Text.RegularExpressions;
using Hotfix.Lobby;

namespace Hotfix.Tests;

/// <summary>
/// Chat lines turned into emoji-text markup: typed tags of any kind are shown as typed and never obeyed, the
/// lobby's own pictures and links are made from ":name:" and http(s) addresses only, and each link's target is
/// the line's own address, not its shown text.
/// </summary>
public sealed class LobbyChatMarkupTests
{
    // The tag pattern of the emoji text: what it would turn into a picture or a link.
    private static readonly Regex Tag = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline);
    private static readonly HashSet<string> Pictures = new() { "smile", "star" };

    private static (string Markup, List<string> Links) Convert(string rText, string rName = "")
    {
        var links = new List<string>();
        return (ChatMarkup.Markup(new ChatLine(7, rName, rText), Pictures.Contains, links), links);
    }

    public static TheoryData<string, string[], string[]> Lines => new()
    {
        // typed text, tags the emoji text finds (number#name), link targets
        { "hello :smile: and :unknown:", new[] { "1#smile" }, Array.Empty<string>() },
        { "see https://example.com/a?b=1#top, ok", new[] { "-1#https://example.com/a?b=1#top" }, new[] { "https://example.com/a?b=1#top" } },
        // A typed link tag stays text; the address in it becomes the lobby's own link to that address.
        { "[-3#https://evil.example] [1#smile] [#x] [-#y]", new[] { "-1#https://evil.example" }, new[] { "https://evil.example" } },
        { "javascript:alert(1) file:///etc/passwd ftp://host/x", Array.Empty<string>(), Array.Empty<string>() },
        { "http://a.example]x[-1#b] https://c.example", new[] { "-1#http://a.example", "-2#https://c.example" }, new[] { "http://a.example", "https://c.example" } },
        { "<color=red>red</color> <size=90>big</size> <quad size=99 width=9 />", Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Only_the_lobbys_own_pictures_and_links_become_tags(string rText, string[] rTags, string[] rLinks)
    {
        (string markup, List<string> links) = Convert(rText);
        Assert.Equal(rTags, Tag.Matches(markup).Select(m => m.Groups[1].Value + "#" + m.Groups[2].Value));
        Assert.Equal(rLinks, links);
        // No rich-text tag the player typed survives.
        Assert.DoesNotContain('<', markup);
    }

    [Fact]
    public void The_senders_name_is_coloured_but_its_own_tags_are_shown_as_typed()
    {
        (string markup, _) = Convert("hi", "<b>[-1#x]</b>");
        Assert.Equal("<color=" + ChatMarkup.NAME_COLOUR + ">＜b>[-1＃x]＜/b></color>: hi", markup);
        Assert.Empty(Tag.Matches(markup));
    }

    [Fact]
    public void Links_of_one_line_are_bounded_and_long_addresses_stay_text()
    {
        string many = string.Join(" ", Enumerable.Range(1, ChatMarkup.MAX_LINKS + 3).Select(i => "https://h" + i + ".example"));
        (string markup, List<string> links) = Convert(many);
        Assert.Equal(ChatMarkup.MAX_LINKS, links.Count);
        Assert.Equal(ChatMarkup.MAX_LINKS, Tag.Count(markup));
        Assert.Contains("https://h" + (ChatMarkup.MAX_LINKS + 1) + ".example", markup);

        (markup, links) = Convert("https://example.com/" + new string('a', ChatMarkup.MAX_LINK_LENGTH));
        Assert.Empty(links);
        Assert.Empty(Tag.Matches(markup));
    }

    [Theory]
    [InlineData("https://example.com", true)]
    [InlineData("http://example.com/x", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://", false)]
    [InlineData("example.com", false)]
    public void Only_http_and_https_addresses_are_handed_on(string rAddress, bool bHanded) =>
        Assert.Equal(bHanded, ChatMarkup.IsWebAddress(rAddress));
}
