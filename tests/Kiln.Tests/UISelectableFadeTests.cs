/*
 * Drives a Button through press, release and disable in fixed 0.02 s frames and checks the tint
 * its Image gets on the way.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

public class UISelectableFadeTests : IDisposable
{
    /// <summary>
    /// Input is static, so its state is reset before and after, or a held button would leak into
    /// another test.
    /// </summary>
    public UISelectableFadeTests() => Input.ResetState();

    public void Dispose() => Input.ResetState();

    [Fact]
    public void TintFadesOverItsDurationInUnscaledTime_AndANewStateTakesOverMidWay()
    {
        using var engine = HeadlessEngine.Start(0.02f, 800, 600);
        Time.TimeScale = 0f;   // interface fades run on real time
        EventSystem();
        RectTransform rt = Box(Canvas().Transform, "Button", Vector2.Zero, new Vector2(100, 40));
        Image image = Add<Image>(rt);
        Button button = Add<Button>(rt);
        button.FadeDuration = 0.1f;
        button.NormalColor = Color.White;
        button.PressedColor = new Color(0, 0, 0, 1);
        button.HighlightedColor = Color.White;
        button.SelectedColor = Color.White;
        engine.Step();
        Assert.Equal(Color.White, image.Tint);
        // One frame is 0.02 of 0.1 s, a fifth of the way from 1 to 0; the point is the centre of
        // the 800x600 window, where the box lies.
        Mouse(engine, 400, 300, left: true);          // pressed: the fade's first frame
        AssertNear(0.8f, image.Tint.R);
        engine.Step(2);
        AssertNear(0.4f, image.Tint.R);
        Mouse(engine, 400, 300, left: false);         // released half-way: back from 0.4 towards white
        AssertNear(0.4f + 0.6f * 0.2f, image.Tint.R);
        engine.Step(4);
        Assert.Equal(Color.White, image.Tint);

        button.FadeDuration = 0f;
        button.Interactable = false;
        // No step comes between: with a duration of zero the tint must change inside the setter.
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    private static void AssertNear(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");
}
