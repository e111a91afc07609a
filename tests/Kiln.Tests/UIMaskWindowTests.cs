using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

/// <summary>
/// Shaped masks and the system clipboard in a real window: a list of coloured rows under a round mask (a disc
/// sprite, its graphic hidden) with a visible square mask nested in it, and text through the clipboard while
/// the window is open and after it closed. The screenshot is sampled inside and outside the disc.
/// </summary>
public class UIMaskWindowTests
{
    private const string ChildFolderVariable = "KILN_MASK_WINDOW_TEST_FOLDER";
    private const int Width = 320, Height = 200;
    private const string Shot = "mask.png", ClipboardFile = "clipboard.txt";
    private const string CopiedText = "复制粘贴 copy ✓";

    private static readonly Color32 RowA = new(220, 40, 40, 255), RowB = new(40, 200, 60, 255);
    private static readonly Color32 InnerMask = new(40, 60, 230, 255), InnerContent = new(240, 220, 30, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Fact]
    public void RoundMaskClipsAListToItsDisc_NestedMaskWithinIt_AndTheClipboardIsTheSystems()
    {
        if (WindowChildProcess.IsChild(ChildFolderVariable)) return;
        Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(UIMaskWindowTests).Assembly.Location,
            typeof(UIMaskWindowTests).FullName + "." + nameof(MaskWindowChild), ChildFolderVariable, new[] { Shot, ClipboardFile }, out string? problem);
        Assert.True(files != null, problem);
        (int w, int h, byte[] rgba) = ImageDecoder.Decode(".png", files[Shot]);
        Assert.Equal((Width, Height), (w, h));
        // The disc: radius 80 around (160, 100), UI pixels from the bottom left. Rows are 20 high from y 0.
        Is(rgba, 160, 110, RowA, "inside the disc, an even row");
        Is(rgba, 130, 90, RowB, "inside the disc, an odd row");
        Is(rgba, 90, 30, Black, "inside the mask's square, outside its disc");
        Is(rgba, 230, 170, Black, "the other corner of the square, outside the disc");
        Is(rgba, 20, 110, Black, "outside the mask altogether, where the rows reach");
        Is(rgba, 230, 110, InnerMask, "the nested mask's own graphic, shown, inside the disc");
        Is(rgba, 200, 90, InnerContent, "what the nested mask holds, inside both");
        Is(rgba, 245, 125, Black, "the nested mask's square outside the disc");
        Is(rgba, 200, 58, RowB, "below the nested square, where its content reaches, the list shows");
        string[] lines = System.Text.Encoding.UTF8.GetString(files[ClipboardFile]).Split('\n');
        Assert.Equal(new[] { CopiedText, "local before" }, lines[..2]);
        Assert.True(int.Parse(lines[2], System.Globalization.CultureInfo.InvariantCulture) >= 8, "the window's stencil bits: " + lines[2]);
    }

    /// <summary>The pixel at UI point (<paramref name="x"/>, <paramref name="y"/>) of RGBA rows bottom-up.</summary>
    private static void Is(byte[] rgba, int x, int y, Color32 expected, string what)
    {
        int at = (y * Width + x) * 4;
        (int r, int g, int b) = (rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(Math.Abs(r - expected.R) <= 8 && Math.Abs(g - expected.G) <= 8 && Math.Abs(b - expected.B) <= 8,
            $"{what}: pixel ({x}, {y}) is ({r}, {g}, {b}), expected ({expected.R}, {expected.G}, {expected.B})");
    }

    [WindowChildFact(ChildFolderVariable)]
    public void MaskWindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var options = new EngineHostOptions { Width = Width, Height = Height, Resizable = false, Title = "mask test" };
        Clipboard.Text = "local before";
        string copied;
        int stencilBits;
        using (WindowSession s = WindowSession.Open(options))
        {
            stencilBits = StencilGl.WindowStencilBits();
            Build();
            s.Step(3);
            ScreenCapture.CaptureScreenshot(Path.Combine(folder, Shot));
            s.Step(2);
            Clipboard.Text = CopiedText;
            copied = Clipboard.Text;
        }
        // What the window copied went to the system: the process's own clipboard still holds what it held before.
        File.WriteAllText(Path.Combine(folder, ClipboardFile), copied + "\n" + Clipboard.Text + "\n" + stencilBits);
    }

    private static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = new Color(0, 0, 0, 1);
        Canvas canvas = Canvas();
        RectTransform discRt = Box(canvas.Transform, "Disc", Vector2.Zero, new Vector2(160, 160));
        Image disc = Add<Image>(discRt);
        disc.Sprite = Disc(64);
        Add<Mask>(discRt).ShowMaskGraphic = false;
        // The list: full-width rows, 20 high, from the bottom of the window (the disc's square spans y 20..180).
        for (int i = 0; i < 10; i++)
        {
            RectTransform row = Rect(discRt, "Row" + i, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -20 + i * 20), new Vector2(300, 20));
            Add<Image>(row).Color = i % 2 == 0 ? RowB : RowA;
        }
        RectTransform innerRt = Box(discRt, "Inner", new Vector2(60, 0), new Vector2(60, 60));
        Add<Image>(innerRt).Color = InnerMask;
        Add<Mask>(innerRt);
        // Reaches out of the nested square at the bottom (the square spans y 70..130; this, 45..105).
        Add<Image>(Box(innerRt, "InnerContent", new Vector2(-20, -25), new Vector2(20, 60))).Color = InnerContent;
    }

    /// <summary>A white disc on transparent texels.</summary>
    private static Sprite Disc(int size)
    {
        var rgba = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                int at = (y * size + x) * 4;
                rgba[at] = rgba[at + 1] = rgba[at + 2] = 255;
                rgba[at + 3] = dx * dx + dy * dy <= r * r ? (byte)255 : (byte)0;
            }
        return Sprite(size, size, Vector4.Zero, rgba);
    }
}
