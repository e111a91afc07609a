namespace Kiln;

/// <summary>Receiver of engine log messages: the message text, its stack trace and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
