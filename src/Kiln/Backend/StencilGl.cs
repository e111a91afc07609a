using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// The stencil and colour-write calls of the graphics device, which the window library does not wrap: they
/// are looked up in the system's GL library once per process (they are core since the first version, so the
/// library exports them by name). Without the library the UI draws its masks' content unclipped, with a warning.
/// </summary>
internal static unsafe class StencilGl
{
    public const int Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
    private const int StencilTest = 0x0B90, StencilBufferBit = 0x0400;

    private static bool sLoaded;
    private static delegate* unmanaged<int, void> sEnable, sDisable;
    private static delegate* unmanaged<int, int, uint, void> sFunc;
    private static delegate* unmanaged<int, int, int, void> sOp;
    private static delegate* unmanaged<uint, void> sMask;
    private static delegate* unmanaged<byte, byte, byte, byte, void> sColorMask;
    private static delegate* unmanaged<int, void> sClearStencil;
    private static delegate* unmanaged<uint, void> sClear;
    private static delegate* unmanaged<int, int, int, int*, void> sAttachmentParameter;

    private static readonly string[] sLibraries =
    {
        "libGL.so.1", "libGL.so", "libGLESv2.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    };

    /// <summary>Whether the calls are there (looked up on first use).</summary>
    public static bool Available
    {
        get
        {
            if (!sLoaded) Load();
            return sEnable != null;
        }
    }

    private static void Load()
    {
        sLoaded = true;
        foreach (string name in sLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
            if (!Export(lib, "glEnable", out IntPtr enable) || !Export(lib, "glDisable", out IntPtr disable)
                || !Export(lib, "glStencilFunc", out IntPtr func) || !Export(lib, "glStencilOp", out IntPtr op)
                || !Export(lib, "glStencilMask", out IntPtr mask) || !Export(lib, "glColorMask", out IntPtr colorMask)
                || !Export(lib, "glClearStencil", out IntPtr clearStencil) || !Export(lib, "glClear", out IntPtr clear))
                continue;
            sDisable = (delegate* unmanaged<int, void>)disable;
            sFunc = (delegate* unmanaged<int, int, uint, void>)func;
            sOp = (delegate* unmanaged<int, int, int, void>)op;
            sMask = (delegate* unmanaged<uint, void>)mask;
            sColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)colorMask;
            sClearStencil = (delegate* unmanaged<int, void>)clearStencil;
            sClear = (delegate* unmanaged<uint, void>)clear;
            // Newer than the rest: only for telling a window without a stencil buffer.
            if (Export(lib, "glGetFramebufferAttachmentParameteriv", out IntPtr attachment))
                sAttachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)attachment;
            sEnable = (delegate* unmanaged<int, void>)enable;
            return;
        }
        Debug.LogWarning("the graphics library's stencil calls were not found: UI masks do not clip what they hold");
    }

    private static bool Export(IntPtr lib, string name, out IntPtr address) => NativeLibrary.TryGetExport(lib, name, out address);

    /// <summary>The stencil bits of the window's framebuffer (bound now); -1 when that cannot be asked.</summary>
    public static int WindowStencilBits()
    {
        if (!Available || sAttachmentParameter == null) return -1;
        const int framebuffer = 0x8D40, stencil = 0x1802, stencilSize = 0x8217;
        int bits = -1;
        sAttachmentParameter(framebuffer, stencil, stencilSize, &bits);
        return bits;
    }

    /// <summary>Sets every stencil value to 0.</summary>
    public static void Clear()
    {
        if (!Available) return;
        sClearStencil(0);
        sClear(StencilBufferBit);
    }

    /// <summary>Turns the test off: everything draws and the stencil is left as it is.</summary>
    public static void Off()
    {
        if (Available) sDisable(StencilTest);
    }

    /// <summary>Draws only where the stencil equals <paramref name="reference"/>, there applying <paramref name="pass"/> to it.</summary>
    public static void Test(int reference, int pass)
    {
        if (!Available) return;
        sEnable(StencilTest);
        sFunc(Equal, reference, 0xFF);
        sOp(Keep, Keep, pass);
        sMask(pass == Keep ? 0u : 0xFFu);
    }

    public static void ColourWrites(bool on)
    {
        if (!Available) return;
        byte b = on ? (byte)1 : (byte)0;
        sColorMask(b, b, b, b);
    }
}
