namespace Server.Game.Lobby;

/// <summary>Why the lobby refused a message (the reason byte of <see cref="GameOpcode.LobbyRefused"/>).</summary>
public enum LobbyRefusal : byte
{
    None = 0,
    /// <summary>The session has not logged in.</summary>
    NotLoggedIn = 1,
    /// <summary>An empty line, or one longer than the lobby's bound.</summary>
    BadLength = 2,
    /// <summary>More lines than the lobby allows in its rate window, or room lists asked for faster than it looks at them.</summary>
    TooFast = 3,
    /// <summary>Not UTF-8, or control characters in the line.</summary>
    BadText = 4,
}
