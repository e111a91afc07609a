namespace Kiln.UI;

/// <summary>
/// The text clipboard the interface copies to and pastes from. It is the system clipboard when the window back
/// end installs one with <see cref="SetBackend"/>; otherwise (headless runs, tests) a clipboard of this process.
/// </summary>
public static class Clipboard
{
    private static string sLocal = string.Empty;
    private static Func<string?>? sGet;
    private static Action<string>? sSet;

    public static string Text
    {
        get
        {
            if (sGet == null) return sLocal;
            try { return sGet() ?? string.Empty; }
            catch (Exception e) { Debug.LogException(e); return string.Empty; }
        }
        set
        {
            value ??= string.Empty;
            if (sSet == null) { sLocal = value; return; }
            try { sSet(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Routes the clipboard to the system's (null, null: back to the process's own).</summary>
    public static void SetBackend(Func<string?>? get, Action<string>? set)
    {
        sGet = get;
        sSet = set;
    }
}
