namespace Server.Game.Lobby;

/// <summary>How the game server's lobby bounds its chat and lists its rooms; the defaults are the named constants of <see cref="LobbyService"/>.</summary>
public sealed class LobbyOptions
{
    /// <summary>Bytes of UTF-8 one chat line may hold.</summary>
    public int MaxLineBytes { get; set; } = LobbyService.MAX_LINE_BYTES;

    /// <summary>Lines one session may send in one rate window; the rest of the window's lines are refused.</summary>
    public int LinesPerWindow { get; set; } = LobbyService.LINES_PER_WINDOW;

    /// <summary>The rate window, milliseconds.</summary>
    public int WindowMs { get; set; } = LobbyService.RATE_WINDOW_MS;

    /// <summary>The millisecond clock of the rate window; none = the system's. Tests hold it still.</summary>
    public Func<long>? ClockSource { get; set; }
}
