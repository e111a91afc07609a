using Kiln;

namespace StandIn;

// The engine's safe area on the stand-in device: on a phone the engine learns it from the system, here the
// stand-in reports it from its cut-out, on the side the cut-out lies for the current orientation.
public sealed partial class AndroidStandIn
{
    private Action<int, int>? mOnResized;

    /// <summary>Whether the device shows a cut-out the system does not hide.</summary>
    public bool ShowsCutout =>
        Options.Cutout != AndroidCutoutKind.None && (Options.DisplayHeight ?? Options.ScreenHeight) == Options.ScreenHeight;

    /// <summary>The safe area of a <paramref name="width"/> × <paramref name="height"/> screen, from the bottom-left corner.</summary>
    public Rect SafeAreaFor(int width, int height, ScreenOrientation orientation)
    {
        if (!ShowsCutout) return new Rect(0, 0, width, height);
        float inset = Math.Min(Options.CutoutSafeInsetTop, orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight ? width : height);
        return orientation switch
        {
            ScreenOrientation.LandscapeLeft => new Rect(inset, 0, width - inset, height),
            ScreenOrientation.LandscapeRight => new Rect(0, 0, width - inset, height),
            ScreenOrientation.PortraitUpsideDown => new Rect(0, inset, width, height - inset),
            _ => new Rect(0, 0, width, height - inset),
        };
    }

    /// <summary>Sets the engine's safe area now and again whenever the screen changes size.</summary>
    public void TrackScreen()
    {
        if (mOnResized == null)
        {
            mOnResized = (_, _) => ApplySafeArea();
            Screen.Resized += mOnResized;
        }
        ApplySafeArea();
    }

    private void ApplySafeArea() => Screen.SafeArea = SafeAreaFor(Screen.Width, Screen.Height, Screen.Orientation);
}
