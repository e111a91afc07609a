/*
 * Runs the world sample once in a child process with a real window, then checks the screenshot and
 * the points it left behind. WindowRun starts the child, which runs only WindowChild; there the
 * Recorder picks its ground points in the frame that is captured and saves them as JSON. The
 * fixture decodes both files, and the two facts share them through mRun. Each fact must check
 * Problem before it touches Shot or Points, because both stay null when the child run gave no
 * files. Picture places are pixel pairs: column, then row from the bottom.
 */
using System.Numerics;
using System.Text.Json;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// The world sample in a real window under the virtual display. The child run picks, in the captured frame,
/// a ground point beside the followed unit (inside the red side's sight) and a ground point on the screen far
/// from every red unit, writes where they land in the picture, and the checks sample the screenshot there:
/// clear ground near the explorers, the fog's colour away from them, and both owners' outline colours drawn.
/// </summary>
public class WorldSampleWindowTests : IClassFixture<WorldSampleWindowTests.WindowRun>
{
    private const string ChildFolderVariable = "FRAME_WORLD_SAMPLE_FOLDER";
    private const string ShotFile = "world-sample.png", PointsFile = "world-points.json";
    /// <summary>
    /// Frames is both the length of the run and the frame in which the Recorder writes, so the
    /// points match the camera of the screenshot. Width and Height also bound OnScreen and Count.
    /// </summary>
    private const int Width = 960, Height = 540, Frames = 45;

    public sealed class WindowRun
    {
        public readonly Texture2D? Shot;
        public readonly Dictionary<string, float[]>? Points;
        public readonly string? Problem;

        public WindowRun()
        {
            // The child is told which test to run by its full name, class and method. RunForFiles
            // fills Problem as an out argument, so the field is set on the failing path too.
            Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(WorldSampleWindowTests).Assembly.Location,
                typeof(WorldSampleWindowTests).FullName + "." + nameof(WindowChild), ChildFolderVariable, new[] { ShotFile, PointsFile }, out Problem);
            if (files == null) return;
            var (w, h, rgba) = ImageDecoder.Decode(".png", files[ShotFile]);
            Shot = new Texture2D("screenshot", w, h, rgba);
            Points = JsonSerializer.Deserialize<Dictionary<string, float[]>>(files[PointsFile]);
        }
    }

    /// <summary>Runs only inside the child process started by <see cref="WindowRun"/>.</summary>
    private sealed class ChildOnlyFactAttribute : FactAttribute
    {
        public ChildOnlyFactAttribute()
        {
            // A non-null Skip makes xUnit report the test as skipped, so an ordinary run opens no
            // window; the child has the folder variable set and runs it.
            if (!WindowChildProcess.IsChild(ChildFolderVariable)) Skip = "runs inside the window child process of the world sample window tests";
        }
    }

    [ChildOnlyFact]
    public void WindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        // The window is not resizable, because OnScreen and Count work with the fixed Width and
        // Height.
        var options = new EngineHostOptions { Width = Width, Height = Height, Frames = Frames, ScreenshotPath = Path.Combine(folder, ShotFile), Resizable = false, Title = "world sample" };
        WorldSample? sample = null;
        int code = EngineHost.Run(options, () =>
        {
            sample = WorldSample.Build();
            new SceneObject("recorder").AddComponent<Recorder>().Setup(sample, Path.Combine(folder, PointsFile));
        });
        // Disposed before the exit code is checked, so a failed run releases the sample as well;
        // it is still null if the scene callback never ran.
        sample?.Dispose();
        Assert.Equal(0, code);
    }

    /// <summary>In the captured frame, after the camera followed its unit, writes the chosen points' picture places (rows from the bottom).</summary>
    [ExecutionOrder(2000)]
    private sealed class Recorder : Behaviour
    {
        private WorldSample mSample = null!;
        private string mPath = "";

        public void Setup(WorldSample sample, string path)
        {
            mSample = sample;
            mPath = path;
        }

        /// <summary>
        /// Ground distance from p to the nearest unit, or to the nearest red one if reds is set.
        /// With no matching unit it stays infinite and passes any minimum.
        /// </summary>
        private float Clearance(Vector3 p, bool reds)
        {
            float d = float.PositiveInfinity;
            foreach (WorldSample.Unit u in mSample.Units)
                if (!reds || u.Red) d = MathF.Min(d, WorldSample.GroundDistance(u.Root.Transform.Position, p));
            return d;
        }

        /// <summary>
        /// Ground distance from p to the nearest obstacle or outline piece, so that a sampled pixel
        /// shows bare ground and not something drawn on it.
        /// </summary>
        private float FromDrawn(Vector3 p)
        {
            float d = float.PositiveInfinity;
            foreach (BoxCollider box in mSample.Obstacles) d = MathF.Min(d, WorldSample.GroundDistance(box.ClosestPoint(new Vector3(p.X, 1f, p.Z)), p));
            foreach ((SceneObject piece, _) in mSample.Outlines)
            {
                Vector3 c = piece.Transform.Position, half = piece.Transform.LocalScale * 0.5f;
                // Distance to an axis-aligned rectangle: each axis counts only the part beyond the
                // half size. With half.X = 1, a point 3 to the side and level in Z is 2 away; a
                // point inside gives 0. A rotation of the piece is not considered.
                d = MathF.Min(d, new Vector2(MathF.Max(0f, MathF.Abs(p.X - c.X) - half.X), MathF.Max(0f, MathF.Abs(p.Z - c.Z) - half.Z)).Length());
            }
            return d;
        }

        /// <summary>
        /// Returns column and row, or null when p is behind the camera or within 10 pixels of the
        /// picture's edge.
        /// </summary>
        private float[]? OnScreen(Vector3 p)
        {
            Vector3 s = mSample.Camera.WorldToScreenPoint(p);
            return s.Z > 0f && s.X > 10 && s.X < Width - 10 && s.Y > 10 && s.Y < Height - 10 ? new[] { s.X, s.Y } : null;
        }

        public override void LateUpdate()
        {
            if (Time.FrameCount != Frames) return;
            Vector3 lead = mSample.Units[0].Root.Transform.Position;
            var points = new Dictionary<string, float[]>();
            // Tries 7 rows of 5 points, from 2 to 5 units on the −Z side of the followed unit,
            // nearest row first. The break leaves only the inner loop; the ContainsKey test is
            // what ends the outer one.
            for (float dz = -2f; dz >= -5f && !points.ContainsKey("clear"); dz -= 0.5f)
                for (float dx = -1f; dx <= 1f; dx += 0.5f)
                {
                    var p = new Vector3(lead.X + dx, 0f, lead.Z + dz);
                    if (Clearance(p, false) < 1.2f || FromDrawn(p) < 1f || OnScreen(p) is not float[] at) continue;
                    points["clear"] = at;
                    break;
                }
            // Goes from the farthest row inwards, 21 rows of 21 points. A candidate must lie 4
            // units beyond every red unit's sight radius and also be hidden in the fog map itself,
            // which keeps the sample off the soft border of the sight.
            for (float dz = 30f; dz >= 10f && !points.ContainsKey("fog"); dz -= 1f)
                for (float dx = -10f; dx <= 10f; dx += 1f)
                {
                    var p = new Vector3(lead.X + dx, 0f, lead.Z + dz);
                    if (Clearance(p, true) < WorldSample.SIGHT_RADIUS + 4f || FromDrawn(p) < 2f || FogOfWarEffect.IsVisibleInMap(p) || OnScreen(p) is not float[] at) continue;
                    points["fog"] = at;
                    break;
                }
            // Written even when a search found nothing; the missing key then fails in At with the
            // point's name.
            File.WriteAllText(mPath, JsonSerializer.Serialize(points));
        }
    }

    private readonly WindowRun mRun;

    public WorldSampleWindowTests(WindowRun run) => mRun = run;

    private Color At(string name)
    {
        Assert.True(mRun.Points!.TryGetValue(name, out float[]? p), "the child found no " + name + " point on the screen");
        return mRun.Shot!.GetPixel((int)MathF.Round(p![0]), (int)MathF.Round(p[1]));
    }

    /// <summary>
    /// Looks at every second column and row, 480 × 270 = 129,600 samples, so a limit of 200 matches
    /// stands for roughly 800 pixels of the picture.
    /// </summary>
    private int Count(Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
                if (match(mRun.Shot!.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself, and alpha is ignored. At 0.08, a red of
    /// 0.57 against 0.50 passes and 0.59 does not.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance)
        => MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    private static string Show(Color c) => $"({c.R:F2}, {c.G:F2}, {c.B:F2})";

    [Fact]
    public void TheGroundIsClearBesideTheExplorersAndUnderTheFogAwayFromThem()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        Color clear = At("clear");
        Assert.True(Near(clear, WorldSample.GroundColor, 0.08f), "ground beside the followed unit is " + Show(clear) + ", not the ground's " + Show(WorldSample.GroundColor));
        Color fog = At("fog");
        Assert.True(Near(fog, WorldSample.FogColor, 0.06f), "ground far from the red side is " + Show(fog) + ", not the fog's " + Show(WorldSample.FogColor));
    }

    [Fact]
    public void BothOwnersOutlinesAndTheRedUnitsAreDrawn()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        Assert.True(Count(c => Near(c, WorldSample.RedOutlineColor, 0.12f)) > 200, "too few pixels of the red owner's outline");
        Assert.True(Count(c => Near(c, WorldSample.BlueOutlineColor, 0.12f)) > 50, "too few pixels of the blue owner's outline");
        Assert.True(Count(c => Near(c, WorldSample.RedColor, 0.1f)) > 200, "too few pixels of the red units");
    }
}
