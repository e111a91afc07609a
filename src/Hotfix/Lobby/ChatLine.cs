namespace Hotfix.Lobby;

/// <summary>A line of the lobby's chat: who said it (player 0 and no name for the lobby's own lines) and what.</summary>
public sealed record ChatLine(long Sender, string Name, string Text);
