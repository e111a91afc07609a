/*
 * Checks the camera blur effect by the blits the pipeline counts per render, the reduced size it
 * works at, and the temporary targets still in use afterwards.
 */
namespace Kiln.Tests;

public class UIBlurTests
{
    [Fact]
    public void CameraBlur_RunsTwoPassesPerIterationAtReducedSize_OnlyOnItsCamera_AndGivesTheTargetsBack()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        var blurred = new SceneObject("Blurred").AddComponent<Camera>();
        var plain = new SceneObject("Plain").AddComponent<Camera>();
        plain.Depth = 1;
        var blur = blurred.SceneObject.AddComponent<UI.RapidBlurEffect>();
        blur.BlurIterations = 2;
        blur.DownSampleNum = 2;
        // Each down-sample step halves both sides: 1280x720 shifted by 2 is 320x180.
        Assert.Equal((320, 180), blur.BlurSize(1280, 720));

        ScenePipeline.Render();
        // In, two passes per iteration, out; the plain camera adds nothing.
        Assert.Equal(1 + 2 * 2 + 1, ScenePipeline.Blits);
        Assert.Equal(0, RenderTexture.TemporaryInUse);

        blur.Enabled = false;
        ScenePipeline.Render();
        // Zero also shows that the count starts afresh with each render.
        Assert.Equal(0, ScenePipeline.Blits);

        blur.Enabled = true;
        // Out-of-range settings are clamped: 99 acts as 6, since 1280 / 64 is 20 and 720 / 64
        // rounds down to 11, and zero iterations act as one.
        blur.DownSampleNum = 99;
        blur.BlurIterations = 0;
        Assert.Equal((20, 11), blur.BlurSize(1280, 720));
        ScenePipeline.Render();
        Assert.Equal(1 + 2 + 1, ScenePipeline.Blits);
        Assert.NotNull(Shader.Find("Hidden/Kiln/Blur"));
        Assert.Equal(2, Shader.Find("Hidden/Kiln/Blur")!.PassCount);
    }
}
