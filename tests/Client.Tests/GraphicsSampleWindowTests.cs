using System.Numerics;
using System.Text.Json;
using Frame;
using Kiln;
using Kiln.UI;

namespace Client.Tests;

/// <summary>
/// The world-space helpers' sample in a real window under the virtual display: units with health bars and names
/// walking under a perspective camera, and a chat line with pictures of the shipped picture set and a link that
/// is clicked through the event system. The child run writes the screenshot and, beside it, where the checked
/// things landed on the screen (computed from the same layouts); the checks sample the picture there.
/// </summary>
public class GraphicsSampleWindowTests : IClassFixture<GraphicsSampleWindowTests.WindowRun>
{
    private const string ChildFolderVariable = "KILN_GRAPHICS_SAMPLE_FOLDER";
    private const int Width = 800, Height = 450, Frames = 12, ClickFrame = 6;

    public sealed class WindowRun : IDisposable
    {
        public readonly PngImage? Shot;
        public readonly JsonDocument? Points;
        public readonly string? Problem;

        public WindowRun()
        {
            // Set RENDER_TEST_SHOTS to a folder to keep the picture for a look.
            Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(GraphicsSampleWindowTests).Assembly.Location,
                nameof(GraphicsSampleWindowTests) + "." + nameof(WindowChild), ChildFolderVariable, new[] { "sample.png", "points.json" }, out Problem);
            if (files == null) return;
            Shot = PngImage.Decode(files["sample.png"]);
            Points = JsonDocument.Parse(files["points.json"]);
        }

        public void Dispose() => Points?.Dispose();
    }

    /// <summary>The shipped picture sets packed by the bundle builder into a bundle in <paramref name="folder"/>, opened.</summary>
    internal static AssetBundle PictureBundle(string folder)
    {
        string bundle = Path.Combine(folder, "emoji.ab");
        Tools.BundleBuilder.Build(Path.Combine(ClientRun.RepoRoot(), "assets", "Emoji"), bundle, "emoji.ab", "emoji");
        return AssetBundle.LoadFromFile(bundle) ?? throw new InvalidOperationException("the picture bundle did not open");
    }

    [WindowChildFact(ChildFolderVariable)]
    public void WindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var options = new EngineHostOptions { Width = Width, Height = Height, Frames = Frames, ScreenshotPath = Path.Combine(folder, "sample.png"), Resizable = false, Title = "graphics sample" };
        int code = EngineHost.Run(options, () =>
        {
            var font = new Font("wqy", File.ReadAllBytes(Path.Combine(ClientRun.RepoRoot(), "assets", "fonts", "wqy-microhei.ttf")));
            AssetBundle pictures = PictureBundle(folder);
            GraphicsSample sample = GraphicsSample.Build(font, new[] { SpriteAsset.Load(pictures, "emoji/faces.png.emoji.json"), SpriteAsset.Load(pictures, "emoji/blink.png.emoji.json") });
            sample.Camera.SceneObject.AddComponent<Recorder>().Setup(sample, Path.Combine(folder, "points.json"),
                new[] { sample.Pictures.GraphicOf(1)!.Material!.GetVariant(), sample.Pictures.GraphicOf(2)!.Material!.GetVariant() });
        });
        Assert.Equal(0, code);
    }

    /// <summary>Clicks the link in one frame and, in the captured frame, writes where the checked things are (image rows from the top).</summary>
    private sealed class Recorder : Behaviour
    {
        private GraphicsSample mSample = null!;
        private string mPath = "";

        private ShaderVariant[] mVariants = Array.Empty<ShaderVariant>();

        public void Setup(GraphicsSample sample, string path, ShaderVariant[] variants)
        {
            mSample = sample;
            mPath = path;
            mVariants = variants;
        }

        private Vector2 LinkPoint(float up)
        {
            Rect box = mSample.Chat.HrefInfos[0].Boxes[0];
            Vector3 p = mSample.Chat.Transform.TransformPoint(new Vector3(box.Center.X, box.YMin + up, 0));
            return new Vector2(p.X, p.Y);
        }

        private static float[] Image(Vector2 screen) => new[] { screen.X, Height - 1 - screen.Y };

        private float[] World(Transform t, Vector3 local)
        {
            Vector3 s = mSample.Camera.WorldToScreenPoint(t.TransformPoint(local));
            return Image(new Vector2(s.X, s.Y));
        }

        private string[] Compiled()
        {
            Shader.WarmupAllShaders();
            return mVariants.Select(v => v + (v.IsCompiled ? " compiled" : " failed")).ToArray();
        }

        public override void LateUpdate()
        {
            int f = Time.FrameCount;
            if (f == ClickFrame)
            {
                // The window's own mouse cannot be moved from here: the click is raycast and delivered by the event
                // system as its input module does (the input path itself is covered by the headless tests).
                EventSystem es = EventSystem.Current!;
                var data = new PointerEventData(es) { Position = LinkPoint(10f) };
                var hits = new List<RaycastResult>();
                es.RaycastAll(data, hits);
                if (hits.Count > 0) ExecuteEvents.ExecuteHierarchy(hits[0].GameObject, data, ExecuteEvents.PointerClickHandler);
            }
            if (f != Frames) return;
            GraphicsSample.Unit unit = mSample.Units[0];
            Vector3[] pic = mSample.Chat.SpriteInfos[0].Pos, blink = mSample.Chat.SpriteInfos[2].Pos;
            var centre = (pic[0] + pic[2]) / 2;
            var blinkCentre = (blink[0] + blink[2]) / 2;
            float[] nameMin = World(unit.Name.Transform, new Vector3(40, 5, 0)), nameMax = World(unit.Name.Transform, new Vector3(160, 35, 0));
            var points = new Dictionary<string, object>
            {
                ["picture"] = Image(new Vector2(centre.X, centre.Y)),
                ["animated"] = Image(new Vector2(blinkCentre.X, blinkCentre.Y)),
                ["underline"] = Image(LinkPoint(0.1f * mSample.Chat.FontSize)),
                ["fill"] = World(unit.Fill.Transform, new Vector3(30, 6, 0)),
                ["back"] = World(unit.Back.Transform, new Vector3(85, 6, 0)),
                ["body"] = World(unit.Body.Transform, new Vector3(0, -0.3f, 0)),
                ["name"] = new[] { nameMin[0], nameMax[1], nameMax[0], nameMin[1] },
                ["clicks"] = mSample.Clicks.ToArray(),
                ["shaders"] = Compiled(),
            };
            File.WriteAllText(mPath, JsonSerializer.Serialize(points));
        }
    }

    private readonly WindowRun mRun;

    public GraphicsSampleWindowTests(WindowRun run) => mRun = run;

    private (byte R, byte G, byte B) At(string name)
    {
        JsonElement p = mRun.Points!.RootElement.GetProperty(name);
        int x = (int)MathF.Round(p[0].GetSingle()), y = (int)MathF.Round(p[1].GetSingle());
        var (r, g, b, _) = mRun.Shot!.Pixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return (r, g, b);
    }

    [Fact]
    public void TheChatLineShowsItsPictureAndAnUnderlinedLinkThatTakesAClick()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        var picture = At("picture");
        // The smiling face's yellow (250, 210, 40) in the middle of its placeholder.
        Assert.True(picture.R > 200 && picture.G > 160 && picture.B < 90, "picture pixel " + picture);
        // The animated face drawn through its set's material, whichever frame the strip is at.
        var animated = At("animated");
        Assert.True(animated.R > 200 && animated.G > 160 && animated.B < 90, "animated picture pixel " + animated);
        var underline = At("underline");
        Assert.True(underline.B > 180 && underline.R < 80 && underline.G < 80, "underline pixel " + underline);
        Assert.Equal(new[] { 7 }, mRun.Points!.RootElement.GetProperty("clicks").EnumerateArray().Select(e => e.GetInt32()));
        // The picture sets' shader compiles on the device with and without its animation.
        Assert.Equal(new[] { "Hidden/UI/Emoji#0 compiled", "Hidden/UI/Emoji#0 EMOJI_ANIMATION compiled" },
            mRun.Points.RootElement.GetProperty("shaders").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void BarsAndNamesAreDrawnOverTheWalkingUnits()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        var fill = At("fill");
        Assert.True(fill.G > 180 && fill.R < 80 && fill.B < 80, "filled part of the bar " + fill);
        var back = At("back");
        Assert.True(back.R > 60 && back.R < 130 && back.G < 30 && back.B < 30, "empty part of the bar " + back);
        var body = At("body");
        Assert.True(body.R > 150 && body.G < 90 && body.B < 90, "unit body " + body);

        // The name: light glyph pixels among the background within its box.
        JsonElement n = mRun.Points!.RootElement.GetProperty("name");
        int x0 = (int)n[0].GetSingle(), y0 = (int)n[1].GetSingle(), x1 = (int)n[2].GetSingle(), y1 = (int)n[3].GetSingle();
        int light = 0, total = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                total++;
                var (r, g, b, _) = mRun.Shot!.Pixel(x, y);
                if (r > 200 && g > 200 && b > 200) light++;
            }
        Assert.True(total > 50 && light > 10 && light < total * 3 / 4, $"name box {x0},{y0}..{x1},{y1}: {light} light pixels of {total}");
    }
}
