namespace StandIn;

/// <summary>One callback message the stand-in sends back: the handler to call and its text argument.</summary>
public readonly record struct AndroidStandInAnswer(string Handler, string Argument);
