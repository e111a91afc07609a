namespace StandIn;

/// <summary>One command the stand-in received through "KilnCallSDK", exactly as it arrived.</summary>
public readonly record struct AndroidStandInCommand(string Cmd, string Payload);
