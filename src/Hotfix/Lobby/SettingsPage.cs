/*
 * Lays out three lines of settings and fills them from the session. The constructor only builds
 * the widgets and hands the two switch actions to their buttons; the texts are written by Show.
 * Nothing here listens for changes, so Show has to be called again after a switch or a login for
 * the page to follow.
 */
using System.Numerics;
using Hotfix.Core;
using Kiln;
using Kiln.UI;

namespace Hotfix.Lobby;

/// <summary>The settings tab: the transport (KCP or TCP) and the language, each a line with a button that switches it, and the player's id.</summary>
public sealed class SettingsPage
{
    private readonly Text mTransport, mLanguage, mPlayer;

    public SettingsPage(Transform rPage, Font? rFont, Action rSwitchTransport, Action rSwitchLanguage)
    {
        // Read once, so the page needs its size in SizeDelta before this runs. Positions count
        // from the page's centre, which puts the top edge at half the height.
        Vector2 size = ((RectTransform)rPage).SizeDelta;
        float width = size.X, top = size.Y / 2;
        mTransport = Line(rPage, "Transport", rFont, top - 40, width);
        (TransportButton, TransportCaption) = LobbyWidgets.Button(rPage, "SwitchTransport", new Vector2(width / 2 - 110, top - 40), new Vector2(220, 52), rFont, 22, LobbyWidgets.ButtonColour, rSwitchTransport);
        mLanguage = Line(rPage, "Language", rFont, top - 110, width);
        (LanguageButton, LanguageCaption) = LobbyWidgets.Button(rPage, "SwitchLanguage", new Vector2(width / 2 - 110, top - 110), new Vector2(220, 52), rFont, 22, LobbyWidgets.ButtonColour, rSwitchLanguage);
        mPlayer = Line(rPage, "Player", rFont, top - 180, width);
    }

    public Button TransportButton { get; }
    public Text TransportCaption { get; }
    public Button LanguageButton { get; }
    public Text LanguageCaption { get; }
    public string TransportText => mTransport.text;
    public string LanguageText => mLanguage.text;

    /// <summary>
    /// Leaves the right 240 units to the button: on a page 800 wide the text runs from -400 to 160
    /// and the button from 180 to 400.
    /// </summary>
    private static Text Line(Transform rPage, string rName, Font? rFont, float y, float width) =>
        LobbyWidgets.Label(LobbyWidgets.Rect(rPage, rName, new Vector2(-120, y), new Vector2(width - 240, 52)), "Text", rFont, 22, Color.White, TextAnchor.MiddleLeft);

    public void Show(GameSession rSession)
    {
        // The button names the transport it would switch to, not the current one.
        string other = rSession.Protocol == Frame.NetworkProtocol.KCP ? "TCP" : "KCP";
        mTransport.text = ModuleText.Format("settings_transport", rSession.Protocol);
        TransportCaption.text = ModuleText.Format("settings_switch_transport", other);
        mLanguage.text = ModuleText.Format("settings_language", ModuleText.Get("language_name"));
        LanguageCaption.text = ModuleText.Get("settings_switch_language");
        // Id 0 stands for no player, as in RoomsPage.Show.
        mPlayer.text = rSession.PlayerId != 0 ? ModuleText.Format("settings_player", rSession.PlayerId) : ModuleText.Get("settings_no_player");
    }
}
