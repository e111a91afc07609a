using System.Numerics;
using Frame;
using Kiln;

namespace Client.Tests;

/// <summary>
/// The widgets sample screen in a real window under the virtual display, checked by sampling pixels at the
/// places of its parts: the blurred scene behind the dialog, the gradient title, the tabs, the masked list,
/// the grey button, then the input tab with typed text and the click menu open.
/// </summary>
public class WidgetsSampleWindowTests : IClassFixture<WidgetsSampleWindowTests.WindowRun>
{
    private const int Width = 1280, Height = 720;
    private const string ListShot = "widgets-list.png", InputShot = "widgets-input.png";
    private const string ChildFolderVariable = "KILN_WIDGETS_CHILD_FOLDER";

    public sealed class WindowRun
    {
        public readonly PngImage? List, Input;
        public readonly string? Problem;

        public WindowRun()
        {
            // Set RENDER_TEST_SHOTS to a folder to keep the pictures for a look.
            Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(WidgetsSampleWindowTests).Assembly.Location,
                typeof(WidgetsSampleWindowTests).FullName + "." + nameof(WindowChild), ChildFolderVariable, new[] { ListShot, InputShot }, out Problem);
            if (files == null) return;
            List = PngImage.Decode(files[ListShot]);
            Input = PngImage.Decode(files[InputShot]);
        }
    }

    [WindowChildFact(ChildFolderVariable)]
    public void WindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var options = new EngineHostOptions { Width = Width, Height = Height, Frames = 14, ScreenshotPath = Path.Combine(folder, InputShot), Resizable = false, Title = "widgets" };
        int code = EngineHost.Run(options, () =>
        {
            string fontPath = Path.Combine(RepoRoot(), "assets", "fonts", "wqy-microhei.ttf");
            WidgetsSample sample = WidgetsSample.Build(new Font("wqy-microhei", File.ReadAllBytes(fontPath)));
            sample.Canvas.SceneObject.AddComponent<Director>().Setup(sample, Path.Combine(folder, ListShot));
        });
        Assert.Equal(0, code);
    }

    /// <summary>Captures the list tab at frame 6, then opens the input tab, types, and opens the click menu.</summary>
    private sealed class Director : Behaviour
    {
        private WidgetsSample mSample = null!;
        private string mListShot = "";

        public void Setup(WidgetsSample sample, string listShot)
        {
            mSample = sample;
            mListShot = listShot;
        }

        public override void Update()
        {
            int f = Time.FrameCount;
            if (f == 6) ScreenCapture.CaptureScreenshot(mListShot);
            if (f == 7)
            {
                mSample.Tabs.CurTabIndex = 1;
                mSample.Input.ActivateInputField();
                mSample.Input.Insert("你好 Hello 123");
                mSample.MenuPanel.SetActive(true);
                mSample.Menu.CreateMenu(new Vector2(1000, 200), mSample.MenuPanel, 180, 150);
            }
        }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BattleClient.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    private readonly WindowRun mRun;

    public WidgetsSampleWindowTests(WindowRun run) => mRun = run;

    private PngImage Shot(bool input)
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        return input ? mRun.Input! : mRun.List!;
    }

    /// <summary>The pixel at screen point (x, y), origin bottom left.</summary>
    private static (int R, int G, int B) At(PngImage png, int x, int y)
    {
        (byte r, byte g, byte b, _) = png.Pixel(x, Height - 1 - y);
        return (r, g, b);
    }

    [Fact]
    public void SceneBehindTheDialog_IsBlurred()
    {
        PngImage png = Shot(input: false);
        // Left of the dialog the scene is a row of sharp white and blue bars about 16 pixels wide.
        int min = 255, max = 0, sum = 0, n = 0;
        for (int x = 20; x < 170; x++)
        {
            int r = At(png, x, 360).R;
            min = Math.Min(min, r);
            max = Math.Max(max, r);
            sum += r;
            n++;
        }
        Assert.True(sum / n is > 50 and < 220, $"the bars are drawn (mean red {sum / n})");
        Assert.True(max - min < 110, $"the bars' edges are softened (red from {min} to {max})");
    }

    [Fact]
    public void TitleBar_RunsFromTheTopColourToTheBottomColour()
    {
        PngImage png = Shot(input: false);
        (int R, int G, int B) top = At(png, 230, 637), bottom = At(png, 230, 573);
        Assert.True(top.R > 210 && top.G > 170 && top.B < 90, $"top {top}");
        Assert.True(bottom.R > 190 && bottom.G < 80 && bottom.B < 80, $"bottom {bottom}");
    }

    [Fact]
    public void FirstTabIsOn_AndItsMaskedListIsClippedToTheViewport()
    {
        PngImage png = Shot(input: false);
        (int R, int G, int B) on = At(png, 350, 514), off = At(png, 640, 514);
        Assert.True(on.G > 150 && on.B > 200 && on.R < 140, $"first tab's mark {on}");
        Assert.True(off.G < 120, $"second tab shows no mark {off}");
        (int R, int G, int B) row = At(png, 262, 440), clipped = At(png, 262, 160);
        Assert.True(row.R > 180 && row.G is > 80 and < 150 && row.B < 90, $"first row {row}");
        Assert.True(clipped.R < 60, $"a row below the viewport is clipped away {clipped}");
        Assert.True(At(png, 262, 200).R > 180, "the fifth row is in view");
    }

    [Fact]
    public void GreyButton_IsDrawnInGrey()
    {
        PngImage png = Shot(input: false);
        (int R, int G, int B) grey = At(png, 845, 300);
        Assert.True(Math.Abs(grey.R - grey.G) < 14 && Math.Abs(grey.G - grey.B) < 14 && grey.G is > 90 and < 190, $"grey button {grey}");
    }

    [Fact]
    public void InputTab_ShowsTheTypedText_AndTheClickMenuOpensAtThePointer()
    {
        PngImage png = Shot(input: true);
        // The list page is hidden now.
        (int R, int G, int B) oldRow = At(png, 262, 200);
        Assert.True(oldRow.R < 120, $"list row hidden {oldRow}");
        // Dark glyph pixels inside the light input field (x 240..740, y 392..448).
        int dark = 0;
        for (int y = 395; y < 446; y++)
            for (int x = 350; x < 700; x++)
                if (At(png, x, y).R < 110) dark++;
        Assert.True(dark > 150, $"typed text drawn ({dark} dark pixels)");
        // The menu opens right and down from the pointer (1000, 200): 180 x 150 below and right of it.
        (int R, int G, int B) menu = At(png, 1005, 196);
        Assert.True(menu.R > 200 && menu.G > 200 && menu.B > 200, $"menu at the pointer {menu}");
    }
}
