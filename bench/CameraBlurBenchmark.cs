using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.UI;

namespace Bench;

/// <summary>
/// One window frame at 1280 x 720 of a camera drawing 49 bars, with and without the camera blur (image shrunk
/// to a quarter, three horizontal-and-vertical pass pairs, stretched back: eight copies). The difference is the
/// blur's cost per frame. Needs DISPLAY (Xvfb).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 32)]
public class CameraBlurBenchmark
{
    [Params(false, true)]
    public bool WithBlur { get; set; }

    private WindowSession mSession = null!;

    [GlobalSetup]
    public void Setup()
    {
        Application.TargetFrameRate = 100_000;
        mSession = WindowSession.Open(new EngineHostOptions { Width = 1280, Height = 720, Resizable = false, Title = "blur bench" });
        Camera cam = global::Frame.WidgetsSample.BuildStripedScene();
        if (WithBlur) cam.SceneObject.AddComponent<RapidBlurEffect>();
        mSession.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// blur " + WithBlur + ": " + ScenePipeline.DrawCalls + " draw calls, " + ScenePipeline.Blits + " copies per frame");
        mSession.Dispose();
    }

    [Benchmark(Description = "one frame, 1280 x 720")]
    public bool Frame() => mSession.Step();
}
