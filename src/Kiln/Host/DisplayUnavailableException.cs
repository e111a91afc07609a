namespace Kiln;

/// <summary>No window could be opened: there is no display, or the graphics device failed to start.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message)
    {
    }
}
