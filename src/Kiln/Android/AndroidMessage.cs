namespace Kiln;

/// <summary>A message from the Android side to a named scene object: handler name and one text argument.</summary>
public readonly record struct AndroidMessage(string ObjectName, string MethodName, string Message);
