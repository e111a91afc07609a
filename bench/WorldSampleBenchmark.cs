using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Frame;
using Kiln;

namespace Bench;

/// <summary>
/// One window frame of the world sample at 1280 × 720 (units on paths with avoidance, fog of war with its
/// full-screen pass, outlines, following camera), unpaced: 500 units with fog, against 500 units without the
/// fog (effect and pass removed) and the default few dozen units with fog. The cleanup prints how much of the
/// frame time the main thread was busy (its processor time over the wall time of the frames run) and how the
/// main thread's frame splits between the updates (movement, avoidance, fog, the sample's director) and the
/// drawing that follows them. Needs DISPLAY (Xvfb).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 16)]
public class WorldSampleBenchmark
{
    public enum Case { Units500Fog, Units500NoFog, Units36Fog }

    [Params(Case.Units500Fog, Case.Units500NoFog, Case.Units36Fog)]
    public Case Scene { get; set; }

    private WindowSession mSession = null!;
    private WorldSample mSample = null!;
    private readonly Stopwatch mWall = new(), mUpdates = new();
    private long mFrames, mUpdateTicks, mFrameStart;
    private TimeSpan mCpuStart;

    [GlobalSetup]
    public void Setup()
    {
        Application.TargetFrameRate = 100_000;
        mSession = WindowSession.Open(new EngineHostOptions { Width = 1280, Height = 720, Resizable = false, Title = "world bench" });
        mSample = WorldSample.Build(Scene == Case.Units36Fog ? WorldSample.DEFAULT_UNITS : 500);
        if (Scene == Case.Units500NoFog)
        {
            // The whole fog goes: effect, pass, and the units' explorer and stalker parts (which would look for an effect).
            ScenePipeline.RemoveFeature(mSample.FogFeature);
            EngineObject.DestroyImmediate(mSample.Fog.SceneObject);
            foreach (WorldSample.Unit u in mSample.Units)
            {
                EngineObject.DestroyImmediate(u.Explorer);
                EngineObject.DestroyImmediate(u.Stalker);
            }
        }
        EngineLoop.AddCallback(LoopPhase.Input, FrameStarts);
        EngineLoop.AddCallback(LoopPhase.PreRender, UpdatesEnd);
        // Measured from when the fronts meet at the obstacles, where the crowd is densest (the run is in real time).
        var bound = Stopwatch.StartNew();
        while (mSample.Units[0].Root.Transform.Position.Z < -4f && bound.Elapsed.TotalSeconds < 30) mSession.Step();
        mFrames = mUpdateTicks = 0;
        mCpuStart = MainThreadTime();
        mWall.Restart();
    }

    private void FrameStarts()
    {
        mFrames++;
        mFrameStart = Stopwatch.GetTimestamp();
    }

    private void UpdatesEnd() => mUpdateTicks += Stopwatch.GetTimestamp() - mFrameStart;

    /// <summary>Processor time of the calling thread (user and system), from the kernel's per-thread counters.</summary>
    private static TimeSpan MainThreadTime()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line (utime, stime) are the 12th and 13th after the command name, in clock ticks of 1/100 s.
        return TimeSpan.FromMilliseconds((long.Parse(f[11]) + long.Parse(f[12])) * 10L);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double wall = mWall.Elapsed.TotalMilliseconds, cpu = (MainThreadTime() - mCpuStart).TotalMilliseconds;
        double updates = mUpdateTicks * 1000.0 / Stopwatch.Frequency;
        int moved = mSample.Units.Sum(u => u.Arrivals);
        Console.WriteLine($"// {Scene}: {mFrames} frames, {wall / mFrames:F1} ms a frame ({mFrames * 1000.0 / wall:F1} fps); main thread busy {cpu / wall:P0} of the time;"
            + $" updates {updates / mFrames:F1} ms, drawing and the rest {(wall - updates) / mFrames:F1} ms a frame; {ScenePipeline.DrawCalls} draw calls; {moved} arrivals");
        EngineLoop.RemoveCallback(LoopPhase.Input, FrameStarts);
        EngineLoop.RemoveCallback(LoopPhase.PreRender, UpdatesEnd);
        mSample.Dispose();
        mSession.Dispose();
    }

    [Benchmark(Description = "one frame")]
    public bool Frame() => mSession.Step();
}
