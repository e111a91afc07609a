namespace Hotfix.Core;

/// <summary>Identity of the game module delivered through the resource pack.</summary>
public static class ModuleInfo
{
    public const string Name = "Hotfix";

    /// <summary>The line the lobby greets the player with; a new pack changes it.</summary>
    public const string LobbyTitle = "Lobby";

    /// <summary>Game-config keys naming the game server ("host:port") and its transport ("kcp" or "tcp").</summary>
    public const string ServerKey = "GAME_SERVER";
    public const string ProtocolKey = "GAME_SERVER_PROTOCOL";

    /// <summary>The bundle of pack 1 holding the lobby template, and the template's name in it.</summary>
    public const string LobbyBundle = "assets/hotfix/ui_lobby.ab";
    public const string LobbyTemplate = "uiview_lobby";

    /// <summary>The record of the chat's picture set in the lobby bundle (its atlas beside it).</summary>
    public const string LobbyPictures = "lobby_emoji.json";
}
