using Raylib_cs;

namespace Kiln;

/// <summary>The window's system clipboard behind <see cref="UI.Clipboard"/> while a window is open.</summary>
internal static class SystemClipboard
{
    public static void Install() => UI.Clipboard.SetBackend(Read, Write);

    public static void Uninstall() => UI.Clipboard.SetBackend(null, null);

    // The window library answers null when the clipboard holds no text.
    private static string? Read() => Raylib.GetClipboardText_();

    // Text with a NUL would be cut there by the native call; the clipboard keeps what comes before it.
    private static void Write(string text)
    {
        int nul = text.IndexOf('\0', StringComparison.Ordinal);
        Raylib.SetClipboardText(nul >= 0 ? text[..nul] : text);
    }
}
