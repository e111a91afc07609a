namespace Kiln.UI;

/// <summary>
/// Fades graphics' tints to their selectables' state colours over unscaled time, before each frame's drawing.
/// A graphic has at most one fade: a new target takes over from the colour reached so far.
/// </summary>
internal static class TintFader
{
    private struct Fade
    {
        public Graphic Graphic;
        public Color From, To;
        public float Duration, Elapsed;
    }

    private static readonly List<Fade> sFades = new();
    private static bool sRegistered;

    public static int ActiveCount => sFades.Count;

    public static void FadeTo(Graphic graphic, Color target, float duration)
    {
        int index = IndexOf(graphic);
        if (!(duration > 0f))
        {
            if (index >= 0) sFades.RemoveAt(index);
            graphic.Tint = target;
            return;
        }
        if (graphic.Tint == target)
        {
            if (index >= 0) sFades.RemoveAt(index);
            return;
        }
        var fade = new Fade { Graphic = graphic, From = graphic.Tint, To = target, Duration = duration };
        if (index >= 0) sFades[index] = fade;
        else sFades.Add(fade);
        if (!sRegistered)
        {
            sRegistered = true;
            EngineLoop.AddCallback(LoopPhase.PreRender, Step);
        }
    }

    private static int IndexOf(Graphic graphic)
    {
        for (int i = 0; i < sFades.Count; i++)
            if (ReferenceEquals(sFades[i].Graphic, graphic)) return i;
        return -1;
    }

    private static void Step()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = sFades.Count - 1; i >= 0; i--)
        {
            Fade f = sFades[i];
            if (f.Graphic.IsDestroyed)
            {
                sFades.RemoveAt(i);
                continue;
            }
            f.Elapsed += dt;
            float t = f.Elapsed / f.Duration;
            // Summed frame times fall a rounding short of the duration: finish on the exact colour.
            if (t >= 1f - 1e-4f)
            {
                f.Graphic.Tint = f.To;
                sFades.RemoveAt(i);
                continue;
            }
            f.Graphic.Tint = Color.Lerp(f.From, f.To, t);
            sFades[i] = f;
        }
    }
}
