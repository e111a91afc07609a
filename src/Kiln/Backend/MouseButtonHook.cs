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
/// buttons are read by state.
/// </summary>
internal static unsafe partial class MouseButtonHook
{
    private const int MaxPending = 64;

    private static readonly List<(int Button, bool Down, Vector2 At)> sPending = new();
    private static readonly List<(int Button, bool Down, Vector2 At)> sTaken = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> sPrevious;
    private static delegate* unmanaged[Cdecl]<IntPtr> sCurrentContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> sSetCallback;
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
        }
        sWindow = window;
        return true;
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
            Dictionary<string, ulong> symbols = ElfSymbols.Read(File.ReadAllBytes(file), "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count != 2) return;
            sCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.Base + (nint)symbols["glfwGetCurrentContext"]);
            sSetCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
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
