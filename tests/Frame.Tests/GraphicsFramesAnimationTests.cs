using System.Numerics;
using Frame;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>Flip-books on a UI image, with the headless loop stepped frame by frame.</summary>
public sealed class GraphicsFramesAnimationTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();
    private readonly Texture2D mAtlas = new("frames", 64, 16);

    public void Dispose() => mEngine.Dispose();

    /// <summary>Pictures "p0", "p1", ... of growing width, so the natural size shows which one is up.</summary>
    private List<Sprite> Clip(string prefix, int count)
    {
        var list = new List<Sprite>();
        for (int i = 0; i < count; i++) list.Add(new Sprite(prefix + i, mAtlas, new Rect(0, 0, 4 + 4 * i, 16), new Vector2(0.5f), 100f, Vector4.Zero));
        return list;
    }

    private static FramesAnimation Player()
    {
        var so = new SceneObject("fx", typeof(RectTransform));
        so.AddComponent<Image>();
        return so.AddComponent<FramesAnimation>();
    }

    private string Shown(FramesAnimation anim) => anim.image!.Sprite!.Name;

    /// <summary>Steps until the next frame whose number is a multiple of three has run (the next step of the default rate).</summary>
    private void StepToMultipleOfThree()
    {
        do mEngine.Step();
        while (Time.FrameCount % 3 != 0);
    }

    [Fact]
    public void TheDefaultRateStepsEveryThirdFrameAndAPassEndsOnTheFrameThatWouldShowTheFourthPicture()
    {
        FramesAnimation anim = Player();
        int circles = 0, completes = 0;
        anim.SetCircleEvent(() => circles++);
        StepToMultipleOfThree();
        anim.AnimPlay(Clip("p", 3), true, 0);
        Assert.Equal("p0", Shown(anim));
        Assert.Equal(new Vector2(4, 16), anim.image!.RectTransform.SizeDelta); // shown at its natural size

        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            if (i == 4) anim.OnComplete(() => completes++);
            mEngine.Step();
            seen.Add(Shown(anim));
        }
        // Frames after a multiple of three: two more frames of p0, then three of each, and the fourth step starts over.
        Assert.Equal(new[] { "p0", "p0", "p1", "p1", "p1", "p2", "p2", "p2", "p0", "p0", "p0", "p1" }, seen);
        Assert.Equal(1, circles);
        Assert.Equal(1, completes);
        Assert.Null(anim.onComplete); // called once, then gone

        // Pausing keeps the picture; continuing goes on from the same index.
        anim.AnimPause();
        for (int i = 0; i < 6; i++) mEngine.Step();
        Assert.Equal("p1", Shown(anim));
        anim.AnimContinue();
        StepToMultipleOfThree();
        Assert.Equal("p2", Shown(anim));
    }

    [Fact]
    public void AClipPlayedOnceStopsOnItsLastPictureAndASequenceLoopsItsLastClip()
    {
        FramesAnimation anim = Player();
        int ends = 0;
        anim.SetEndEvent(() => ends++);
        anim.AnimPlay(Clip("p", 2), false, 0);
        for (int i = 0; i < 12; i++) mEngine.Step();
        Assert.Equal(FramesAnimation.anim_status.stop, anim.status);
        Assert.Equal(1, ends);
        Assert.Equal("p1", Shown(anim));
        Assert.Equal(1, anim.currentFrameIndex);

        anim.AnimPlaySequence(new List<List<Sprite>> { Clip("a", 1), Clip("b", 2) });
        Assert.Equal("a0", Shown(anim));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            StepToMultipleOfThree();
            seen.Add(Shown(anim) + "/" + anim.SequenceID);
        }
        // The first clip ends, the second plays, then repeats with the sequence finished.
        Assert.Equal(new[] { "b0/1", "b1/1", "b0/-1", "b1/-1" }, seen);
        Assert.Equal(FramesAnimation.anim_status.running, anim.status);
    }

    [Fact]
    public void AClipChangeWaitsForTheEndOfThePassAndAnEmptyClipLogsEveryFrame()
    {
        FramesAnimation anim = Player();
        StepToMultipleOfThree();
        anim.AnimPlay(Clip("p", 2), true, 0);
        anim.ChangeClip(Clip("q", 2), false);
        StepToMultipleOfThree();
        Assert.Equal("p1", Shown(anim));
        StepToMultipleOfThree();
        Assert.Equal("q0", Shown(anim));
        Assert.Null(anim.Change_event);

        anim.ChangeClip(Clip("r", 3), true);
        Assert.Equal(3, anim.image_list.Count); // at once, and again at each end of a pass

        // Playing needs a picture to show at once.
        Assert.Throws<ArgumentException>(() => anim.AnimPlay(new List<Sprite>(), true, 0));
        Assert.Throws<ArgumentException>(() => anim.AnimPlaySequence(new List<List<Sprite>>()));
        anim.AnimPlay(Clip("s", 1), true, 0);

        using var log = new LogCapture();
        anim.image_list.Clear();
        for (int i = 0; i < 3; i++) mEngine.Step();
        Assert.Equal(3, log.CountExact("动画序列帧为空！", LogType.Error));
    }
}
