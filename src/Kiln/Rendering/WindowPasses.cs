namespace Kiln;

/// <summary>
/// Where drawing code plugs into the frame. The window host clears the screen to <see cref="ClearColor"/>
/// and then, between its begin and end of drawing, calls every registered pass in ascending depth
/// (equal depths in registration order): for example the 3D scene at depth 0, world-space effects at 100,
/// UI at 1000, the debug overlay at 10000. A pass draws through the engine's renderer and is only ever called
/// on the main thread with a window open: headless runs never call it. A failing pass is logged and the
/// others still draw. Registrations live for the process, across engine resets.
/// </summary>
public static class WindowPasses
{
    private readonly struct Pass
    {
        public readonly int Depth;
        public readonly long Sequence;
        public readonly string Name;
        public readonly Action Draw;

        public Pass(int depth, long sequence, string name, Action draw)
        {
            Depth = depth;
            Sequence = sequence;
            Name = name;
            Draw = draw;
        }
    }

    private static readonly object sGate = new();
    private static Pass[] sPasses = Array.Empty<Pass>();
    private static long sSequence;

    /// <summary>Background colour of every frame.</summary>
    public static Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>Adds a draw pass; dispose the result to remove it.</summary>
    public static IDisposable Register(int depth, string name, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        lock (sGate)
        {
            var list = new List<Pass>(sPasses) { new(depth, ++sSequence, name ?? string.Empty, draw) };
            list.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
            sPasses = list.ToArray();
        }
        return new Registration(draw);
    }

    public static void Unregister(Action draw)
    {
        lock (sGate)
        {
            var list = new List<Pass>(sPasses);
            list.RemoveAll(p => p.Draw == draw);
            sPasses = list.ToArray();
        }
    }

    /// <summary>Names of the registered passes in drawing order (for diagnostics).</summary>
    public static string[] PassNames()
    {
        Pass[] passes = sPasses;
        var names = new string[passes.Length];
        for (int i = 0; i < passes.Length; i++) names[i] = passes[i].Depth + ":" + passes[i].Name;
        return names;
    }

    /// <summary>Runs every pass in order; called by the window host inside its drawing bracket.</summary>
    internal static void DrawAll()
    {
        Pass[] passes = sPasses; // registration replaces the array, so a pass may (un)register safely
        for (int i = 0; i < passes.Length; i++)
        {
            try { passes[i].Draw(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private sealed class Registration : IDisposable
    {
        private Action? mDraw;

        public Registration(Action draw) => mDraw = draw;

        public void Dispose()
        {
            Action? draw = Interlocked.Exchange(ref mDraw, null);
            if (draw != null) Unregister(draw);
        }
    }
}
