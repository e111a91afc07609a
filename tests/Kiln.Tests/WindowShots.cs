namespace Kiln.Tests;

/// <summary>Reading the screenshots of the window tests: decoded pixels checked at a point, and plain-colour textures to draw.</summary>
internal static class WindowShots
{
    /// <summary>The RGBA rows (bottom-up) of a PNG screenshot of the expected size.</summary>
    public static byte[] Decode(byte[] png, int width, int height)
    {
        (int w, int h, byte[] rgba) = ImageDecoder.Decode(".png", png);
        Assert.Equal((width, height), (w, h));
        return rgba;
    }

    /// <summary>Checks the pixel at <paramref name="x"/>, <paramref name="yFromTop"/> against <paramref name="expected"/> within 8 per channel.</summary>
    public static void Is(byte[] rgba, int width, int height, int x, int yFromTop, Color32 expected, string what)
    {
        int at = ((height - 1 - yFromTop) * width + x) * 4;
        (int r, int g, int b) = (rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(Math.Abs(r - expected.R) <= 8 && Math.Abs(g - expected.G) <= 8 && Math.Abs(b - expected.B) <= 8,
            $"{what}: pixel is ({r}, {g}, {b}), expected ({expected.R}, {expected.G}, {expected.B})");
    }

    /// <summary>A 4 × 4 texture of one colour, sampled by point.</summary>
    public static Texture2D Solid(Color32 colour)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }
}
