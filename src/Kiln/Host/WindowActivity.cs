namespace Kiln;

/// <summary>
/// Turns what the window reports each frame (focused, minimised) into the application's focus and pause
/// events, in the order a device gives them: focus first, then pause. The application is paused while the
/// window is minimised, or out of focus when <see cref="Application.RunInBackground"/> is off.
/// </summary>
internal sealed class WindowActivity
{
    public bool Paused { get; private set; }

    /// <summary>Raises the events for a change; returns whether frames should run.</summary>
    public bool Update(bool focused, bool minimized)
    {
        if (focused != Application.IsFocused) EngineLoop.RaiseFocus(focused);
        bool shouldPause = minimized || (!focused && !Application.RunInBackground);
        if (shouldPause != Paused)
        {
            Paused = shouldPause;
            EngineLoop.RaisePause(shouldPause);
        }
        return !Paused;
    }
}
