using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// Sees every mouse press and release the window receives, not only the button state at each frame: the
/// window library keeps just that state, so a click whose press and release arrive between two frames (a
/// touchpad tap, a scripted click) would leave no trace. The hook puts itself in front of the library's
/// own mouse button callback (which it still calls) by finding the window-system functions in the native
/// library's symbol table; where that table is missing (another build or system) the hook stays off and
/// buttons are read by state. It also keeps the library's pointer place right when the window moves under a
/// still pointer (see <see cref="WatchMoves"/>).
/// </summary>
internal static unsafe partial class MouseButtonHook
{
    private const int MaxPending = 64;

    private static readonly List<(int Button, bool Down, Vector2 At)> sPending = new();
    private static readonly List<(int Button, bool Down, Vector2 At)> sTaken = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> sPrevious;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> sPreviousMoved;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> sLibraryCursor;
    private static delegate* unmanaged[Cdecl]<IntPtr> sCurrentContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> sSetCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> sSetMovedCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> sSetCursorCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void> sGetCursor;
    private static bool sResolved;
    private static bool sInCallback;
    private static IntPtr sWindow;

    /// <summary>Whether presses and releases of the current window are seen one by one (else only by state at each frame).</summary>
    public static bool Installed => sWindow != IntPtr.Zero;

    /// <summary>Keeps the hook on the current window (a new window needs it again); false where it cannot be.</summary>
    public static bool EnsureInstalled()
    {
        if (!sResolved)
        {
            sResolved = true;
            Resolve();
        }
        if (sSetCallback == null) return false;
        IntPtr window = sCurrentContext();
        if (window == IntPtr.Zero) return false;
        // Set on every call: a window opened at the address of a closed one starts with the library's callback.
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        var previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)sSetCallback(window, (IntPtr)ours);
        if ((IntPtr)previous != (IntPtr)ours)
        {
            sPending.Clear();
            sPrevious = previous;
            WatchMoves(window);
        }
        sWindow = window;
        return true;
    }

    /// <summary>
    /// The library learns the pointer's place only from motion events, which a window moving under a still
    /// pointer does not send: a window opened at one place and then centred by the library (or placed by a
    /// window manager) keeps the place the pointer had relative to where the window was, and a click made
    /// without moving the mouse lands that far off. So each move of the window (and the hook's start, after the
    /// first move) sets the library's pointer from the display server's, through the library's own cursor callback.
    /// </summary>
    private static void WatchMoves(IntPtr window)
    {
        if (sSetMovedCallback == null || sSetCursorCallback == null || sGetCursor == null) return;
        // The library's cursor callback, read by setting none and putting it back.
        IntPtr cursor = sSetCursorCallback(window, IntPtr.Zero);
        sSetCursorCallback(window, cursor);
        sLibraryCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)cursor;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, void> ours = &OnWindowMoved;
        var previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)sSetMovedCallback(window, (IntPtr)ours);
        if ((IntPtr)previous != (IntPtr)ours) sPreviousMoved = previous;
        SyncPointer(window);
    }

    private static void SyncPointer(IntPtr window)
    {
        if (sLibraryCursor == null) return;
        double x, y;
        sGetCursor(window, &x, &y);
        sLibraryCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnWindowMoved(IntPtr window, int x, int y)
    {
        if (sPreviousMoved != null) sPreviousMoved(window, x, y);
        SyncPointer(window);
    }

    private static void Resolve()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            IntPtr library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            IntPtr exported = NativeLibrary.GetExport(library, "InitWindow");
            DlInfo info;
            if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero) return;
            string? file = Marshal.PtrToStringUTF8(info.FileName);
            if (file == null) return;
            Dictionary<string, ulong> symbols = ElfSymbols.Read(File.ReadAllBytes(file), "glfwGetCurrentContext", "glfwSetMouseButtonCallback",
                "glfwSetWindowPosCallback", "glfwSetCursorPosCallback", "glfwGetCursorPos");
            if (!symbols.TryGetValue("glfwGetCurrentContext", out ulong context) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong button)) return;
            sCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.Base + (nint)context);
            sSetCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.Base + (nint)button);
            if (symbols.Count != 5) return;
            sSetMovedCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.Base + (nint)symbols["glfwSetWindowPosCallback"]);
            sSetCursorCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.Base + (nint)symbols["glfwSetCursorPosCallback"]);
            sGetCursor = (delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)(info.Base + (nint)symbols["glfwGetCursorPos"]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("mouse presses are read by state only: " + e.Message);
        }
    }

    /// <summary>The presses and releases since the last call, in order, with y counted from the bottom.</summary>
    public static List<(int Button, bool Down, Vector2 At)> Take(int screenHeight)
    {
        sTaken.Clear();
        foreach ((int button, bool down, Vector2 at) in sPending) sTaken.Add((button, down, new Vector2(at.X, screenHeight - at.Y)));
        sPending.Clear();
        return sTaken;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // The library's callback first, so its own state (and the position it keeps) is as before; the guard
        // keeps a chain that came back to this hook from calling itself.
        if (sInCallback) return;
        sInCallback = true;
        try
        {
            if (sPrevious != null) sPrevious(window, button, action, mods);
        }
        finally
        {
            sInCallback = false;
        }
        if ((uint)button >= 3 || sPending.Count >= MaxPending) return;
        sPending.Add((button, action != 0, Raylib.GetMousePosition()));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(IntPtr address, DlInfo* info);
}
