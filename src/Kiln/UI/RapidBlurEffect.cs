namespace Kiln.UI;

/// <summary>
/// Blurs the image of the camera on its object (what lies behind the interface drawn over it): the image is
/// shrunk by 2^<see cref="DownSampleNum"/>, blurred along x then y <see cref="BlurIterations"/> times with a
/// spread growing by <see cref="BlurSpreadSize"/> texels each time, and stretched back. Enabling and disabling
/// the component switches it; headless runs keep the settings and draw nothing.
/// </summary>
public sealed class RapidBlurEffect : Behaviour
{
    private int mDownSampleNum = 2;
    private int mBlurIterations = 3;

    /// <summary>Halvings of the camera's resolution before blurring (0 to 6).</summary>
    public int DownSampleNum
    {
        get => mDownSampleNum;
        set => mDownSampleNum = Math.Clamp(value, 0, 6);
    }

    /// <summary>Texels between the taps of the first pass; each further pass adds this much again.</summary>
    public float BlurSpreadSize = 1f;

    /// <summary>Horizontal-and-vertical pass pairs (1 to 8).</summary>
    public int BlurIterations
    {
        get => mBlurIterations;
        set => mBlurIterations = Math.Clamp(value, 1, 8);
    }

    public override void OnEnable() => CameraBlurFeature.EnsureAdded();

    /// <summary>The size of the blurred image for a camera image of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public (int Width, int Height) BlurSize(int width, int height)
        => (Math.Max(1, width >> mDownSampleNum), Math.Max(1, height >> mDownSampleNum));
}
