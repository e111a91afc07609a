/*
 * Checks the pixels of a real battle window that is run in a child process. The class fixture
 * WindowRun starts the child once for the tests here; it runs WindowChild, where a Recorder acts
 * on fixed frame numbers, feeds states and leaves two pictures and a JSON file of screen points.
 * WindowRun then loads these files, and the tests look up a point by name and judge the colour
 * there. The names written by the Recorder must match those the tests read, and Problem must be
 * checked before the other results are used.
 */
using System.Numerics;
using System.Text.Json;
using Frame;
using Hotfix.Battle;
using Kiln;
using Kiln.UI;
using Unit = Hotfix.Tests.BattleViewStates.Unit;

namespace Hotfix.Tests;

/// <summary>
/// The battle screen in a real 1280 × 720 window under the virtual display. The child run shows a skirmish
/// (three own units, an enemy beside them that was just hit, an enemy further off in the fog), captures the
/// field, then ends the battle and captures the result panel; beside the pictures it writes where the checked
/// things landed on the screen (from the same camera and layouts). The checks sample the pictures there.
/// </summary>
public sealed class BattleViewWindowTests : IClassFixture<BattleViewWindowTests.WindowRun>
{
    /// <summary>
    /// Names the environment variable through which the child learns the folder for its files.
    /// </summary>
    private const string ChildFolderVariable = "HOTFIX_BATTLE_VIEW_FOLDER";
    private const string FieldShot = "battle-field.png", ResultShot = "battle-result.png", PointsFile = "battle-points.json";
    /// <summary>
    /// The frame numbers must keep this order: the hit gets 20 frames to show before the field is
    /// captured, the battle ends only after that, and the result panel has 8 frames before the run
    /// stops.
    /// </summary>
    private const int Width = 1280, Height = 720, HitFrame = 30, FieldFrame = 50, OverFrame = 52, Frames = 60;

    public sealed class WindowRun
    {
        /// <summary>
        /// These stay null when the child delivered no files, and Problem then has to explain why.
        /// </summary>
        public readonly Texture2D? Field, Result;
        public readonly Dictionary<string, float[]>? Points;
        public readonly string? Problem;

        public WindowRun()
        {
            // The child test is named through typeof and nameof, so renaming the class or the
            // method keeps the call intact.
            Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(BattleViewWindowTests).Assembly.Location,
                typeof(BattleViewWindowTests).FullName + "." + nameof(WindowChild), ChildFolderVariable, new[] { FieldShot, ResultShot, PointsFile }, out Problem);
            if (files == null) return;
            Field = Decode(files[FieldShot]);
            Result = Decode(files[ResultShot]);
            Points = JsonSerializer.Deserialize<Dictionary<string, float[]>>(files[PointsFile]);
        }

        private static Texture2D Decode(byte[] rPng)
        {
            var (w, h, rgba) = ImageDecoder.Decode(".png", rPng);
            return new Texture2D("screenshot", w, h, rgba);
        }
    }

    [WindowChildFact(ChildFolderVariable)]
    public void WindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        // The window cannot be resized, because the sampling relies on pictures of exactly Width
        // by Height. The host itself takes the result picture, while the Recorder takes the field
        // picture.
        var options = new EngineHostOptions { Width = Width, Height = Height, Frames = Frames, ScreenshotPath = Path.Combine(folder, ResultShot), Resizable = false, Title = "battle view" };
        BattleViewHarness? h = null;
        int code = EngineHost.Run(options, () =>
        {
            // Built inside the callback, since the harness creates scene objects and needs the
            // engine running. The variable outside keeps it for disposal after the run.
            h = new BattleViewHarness(BattleViewStates.Skirmish(BattleViewStates.Rules()), BattleViewHarness.LoadFont());
            new SceneObject("Recorder").AddComponent<Recorder>().Setup(h, folder);
        });
        // Stays null if the callback did not get as far as making the harness.
        h?.Dispose();
        Assert.Equal(0, code);
    }

    /// <summary>Hits the seen enemy, captures the field, ends the battle; writes the points of both pictures (rows from the bottom).</summary>
    [ExecutionOrder(2000)]
    private sealed class Recorder : Behaviour
    {
        private BattleViewHarness mH = null!;
        private string mFolder = "";
        /// <summary>
        /// The arrays differ in length by kind: two numbers for a point, four for a box, one for a
        /// flag.
        /// </summary>
        private readonly Dictionary<string, float[]> mPoints = new();
        private List<Unit> mUnits = new();

        public void Setup(BattleViewHarness h, string folder)
        {
            mH = h;
            mFolder = folder;
            // The same list the harness started with, so index 3 is the seen enemy, unit 10. It is
            // edited and fed again as the battle goes on.
            mUnits = BattleViewStates.Skirmish(h.Rules);
        }

        /// <summary>
        /// Takes a point in the object's own space through the battle camera to pixels; the depth
        /// is dropped.
        /// </summary>
        private float[] World(Transform t, Vector3 local)
        {
            Vector3 s = mH.Screen.Camera.Camera.WorldToScreenPoint(t.TransformPoint(local));
            return new[] { s.X, s.Y };
        }

        private static float[] Box(RectTransform rt)
        {
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            // Corners 0 and 2 are the lower left and the upper right, which gives the order x0,
            // y0, x1, y1 that Count expects.
            return new[] { c[0].X, c[0].Y, c[2].X, c[2].Y };
        }

        /// <summary>
        /// Runs after the driver's Update of the same frame, so the points are measured on the
        /// screen as it was just updated. A state fed here reaches the screen's Update only in the
        /// next frame, so the hit of frame 30 is handled in frame 31.
        /// </summary>
        public override void LateUpdate()
        {
            int f = Time.FrameCount;
            if (f == HitFrame)
            {
                mUnits[3] = mUnits[3] with { Health = mUnits[3].Health / 2 };
                mH.Feed(mUnits);
            }
            if (f == FieldFrame) RecordField();
            if (f == OverFrame)
            {
                mUnits.RemoveAll(u => u.Side == BattleViewStates.THEIR_SIDE);
                mH.Feed(mUnits, BattlePhase.Over, BattleViewStates.MY_SIDE);
            }
            // Everything below happens once, in the last frame, so the boxes belong to the result
            // picture.
            if (f != Frames) return;
            BattleHud hud = mH.Screen.Hud;
            mPoints["button"] = Box((RectTransform)hud.BackButton.Transform);
            mPoints["label"] = Box(hud.BackLabel.RectTransform);
            mPoints["title"] = Box(hud.ResultTitle.RectTransform);
            File.WriteAllText(Path.Combine(mFolder, PointsFile), JsonSerializer.Serialize(mPoints));
        }

        private void RecordField()
        {
            BattleUnitView own = mH.View(1), seen = mH.View(10), hidden = mH.View(11);
            mPoints["own"] = World(own.Body.Transform, new Vector3(-0.25f, 0f, 0f));
            mPoints["seen"] = World(seen.Body.Transform, new Vector3(-0.25f, 0f, 0f));
            // Taken from the root, 0.4 above it, to sample the place where the hidden unit would
            // otherwise be seen.
            mPoints["hidden"] = World(hidden.Root.Transform, new Vector3(0f, 0.4f, 0f));
            mPoints["hiddenVisible"] = new[] { hidden.Visible ? 1f : 0f };
            mPoints["fill"] = World(own.Fill.Transform, new Vector3(50, 7, 0));
            // At half health the right part of the bar is empty, and x = 85 lies in it.
            mPoints["back"] = World(seen.Back.Transform, new Vector3(85, 7, 0));
            mPoints["help"] = Box(mH.Screen.Hud.Help.RectTransform);
            // A point on an outline piece of the player's side, on the screen and away from every unit.
            Transform pieces = SceneObject.Find("Territories")!.Transform;
            // Stops at the first usable point. If there is none, no outline entry is written and
            // Field reports it by name.
            for (int i = 0; i < pieces.ChildCount && !mPoints.ContainsKey("outline"); i++)
            {
                Transform piece = pieces.GetChild(i);
                // Skips pieces that are not in use and those of another side, told apart by their
                // material.
                if (!piece.SceneObject.ActiveSelf || piece.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial != mH.Screen.Assets.MyOutline) continue;
                bool alongX = piece.LocalScale.X > piece.LocalScale.Z;
                // Tries points along the longer side of the piece and stays short of its ends at
                // 0.4 either way.
                for (float t = -0.4f; t <= 0.4f; t += 0.05f)
                {
                    Vector3 local = alongX ? new Vector3(t, 0f, 0f) : new Vector3(0f, 0f, t), at = piece.TransformPoint(local);
                    float[] s = World(piece, local);
                    if (s[0] < 20 || s[0] > Width - 20 || s[1] < 60 || s[1] > Height - 60) continue;
                    // Map coordinates are world x and z, so the height is left out of the distance
                    // to the units.
                    if (mH.Screen.Units.Values.Any(u => Vector2.Distance(u.Actor.Position, new Vector2(at.X, at.Z)) < 3f)) continue;
                    mPoints["outline"] = s;
                    break;
                }
            }
            ScreenCapture.CaptureScreenshot(Path.Combine(mFolder, FieldShot));
        }
    }

    private readonly WindowRun mRun;

    public BattleViewWindowTests(WindowRun run) => mRun = run;

    /// <summary>
    /// Rounds to the nearest pixel and clamps to the picture: (1279.6, -0.4) samples (1279, 0). A
    /// point outside reads the edge instead of failing.
    /// </summary>
    private static Color At(Texture2D rShot, float[] p) => rShot.GetPixel(Math.Clamp((int)MathF.Round(p[0]), 0, Width - 1), Math.Clamp((int)MathF.Round(p[1]), 0, Height - 1));

    private Color Field(string sName)
    {
        Assert.True(mRun.Points!.TryGetValue(sName, out float[]? p), "the child wrote no " + sName + " point");
        return At(mRun.Field!, p!);
    }

    /// <summary>How many pixels inside the box (x0, y0, x1, y1) match.</summary>
    private static int Count(Texture2D rShot, float[] b, Func<Color, bool> rMatch)
    {
        // Bounds are cut to whole pixels, included at both ends and clipped to the picture. A box
        // (10.9, 5.2, 12.1, 6.8) covers x 10 to 12 and y 5 to 6, six pixels.
        int n = 0;
        for (int y = Math.Max(0, (int)b[1]); y <= Math.Min(Height - 1, (int)b[3]); y++)
            for (int x = Math.Max(0, (int)b[0]); x <= Math.Min(Width - 1, (int)b[2]); x++)
                if (rMatch(rShot.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void TheFieldShowsOwnUnitsAndTheSeenEnemyWithBarsHidesTheOtherInTheFogAndDrawsTheOutline()
    {
        // Comes first, so a failed child run is reported with its own message and not as a missing
        // picture.
        Assert.True(mRun.Problem == null, mRun.Problem);
        Color own = Field("own");
        Assert.True(own.B > 0.7f && own.R < 0.3f, "own unit in its blue: " + own);
        Color seen = Field("seen");
        Assert.True(seen.R > 0.7f && seen.G < 0.3f && seen.B < 0.3f, "the enemy in sight, red: " + seen);
        // The view's own flag is checked besides the pixel, since a dark pixel alone could have
        // other causes.
        Assert.Equal(0f, mRun.Points!["hiddenVisible"][0]);
        Color hidden = Field("hidden");
        Assert.True(hidden.R < 0.25f && hidden.G < 0.25f, "the enemy in the fog does not show: " + hidden);
        Color outline = Field("outline");
        Assert.True(outline.G > 0.8f && outline.B > 0.8f && outline.R < 0.3f, "the player's territory outline: " + outline);
        Color fill = Field("fill");
        Assert.True(fill.G > 0.7f && fill.R < 0.3f && fill.B < 0.3f, "the full bar over the own unit: " + fill);
        Color back = Field("back");
        Assert.True(back.R > 0.2f && back.R < 0.5f && back.G < 0.1f && back.B < 0.1f, "the emptied half of the struck enemy's bar: " + back);
        // Where single strokes fall depends on the font, so light pixels are counted over the
        // whole box instead of sampling one point.
        int light = Count(mRun.Field!, mRun.Points["help"], c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f);
        Assert.True(light > 200, "the help line's glyphs: " + light + " light pixels");
    }

    [Fact]
    public void TheResultPanelShowsTheVictoryAndALabelledButton()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        float[] button = mRun.Points!["button"];
        // Six pixels in from the lower left corner, to hit the button's face and not the label.
        Color face = At(mRun.Result!, new[] { button[0] + 6, button[1] + 6 });
        Assert.True(face.B > 0.7f && face.R < 0.35f, "the button's face: " + face);
        int labelPixels = Count(mRun.Result!, mRun.Points["label"], c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f);
        Assert.True(labelPixels > 150, "the button's label: " + labelPixels + " white pixels");
        int titlePixels = Count(mRun.Result!, mRun.Points["title"], c => c.G > 0.7f && c.R < 0.3f && c.B < 0.3f);
        Assert.True(titlePixels > 300, "the green victory title: " + titlePixels + " pixels");
    }
}
