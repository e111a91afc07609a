/*
 * Drives one real click through the display server and checks which pointer events a UI element
 * receives, and in what order. The outer test runs this same assembly again through "dotnet test",
 * filtered to ClickChild, and hands it a temporary folder in an environment variable. That
 * variable also tells the two roles apart: with it set the outer test returns at once, without it
 * ClickChild is skipped. The child builds a small scene, clicks and writes the recorded names to a
 * file, which is the only result the parent judges.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Client.Tests;

/// <summary>
/// An instant click (press and release handled by the display server before the window's next frame) on a
/// UI element of a real window reaches it as a down, an up and a click. The window opens in a child test
/// process, so that the window library failing on a loaded virtual display costs a retry, not the run.
/// </summary>
public class WindowClickTests
{
    private const string ChildFolderVariable = "CLIENT_CLICK_TEST_FOLDER";
    private const string Title = "instant click test";

    /// <summary>Runs only inside the child process started by the test below.</summary>
    private sealed class ChildOnlyFactAttribute : FactAttribute
    {
        public ChildOnlyFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ChildFolderVariable))) Skip = "runs inside the window child process of the click test";
        }
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData d) => Seen.Add("Down");
        public void OnPointerUp(PointerEventData d) => Seen.Add("Up");
        public void OnPointerClick(PointerEventData d) => Seen.Add("Click");
    }

    [Fact]
    public async Task AnInstantClickOnAWindowReachesTheUIAsDownUpAndClick()
    {
        // Keeps a child process from starting children of its own.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ChildFolderVariable))) return;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Directory.CreateTempSubdirectory("click").FullName;
        string result = Path.Combine(folder, "seen");
        try
        {
            string log = "";
            // Only a missing file leads to another attempt. A child that recorded the wrong events
            // still wrote its file, so that ends the loop and fails the comparison below.
            for (int attempt = 1; attempt <= 3 && !File.Exists(result); attempt++)
            {
                var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (string a in new[] { "test", typeof(WindowClickTests).Assembly.Location, "--filter", "FullyQualifiedName~" + nameof(WindowClickTests) + "." + nameof(ClickChild) })
                    start.ArgumentList.Add(a);
                start.Environment[ChildFolderVariable] = folder;
                using var child = System.Diagnostics.Process.Start(start)!;
                // Both pipes are drained while the child runs, since a child blocked on a full
                // pipe would never exit.
                Task<string> output = child.StandardOutput.ReadToEndAsync();
                Task<string> error = child.StandardError.ReadToEndAsync();
                if (!child.WaitForExit(TimeSpan.FromSeconds(120))) child.Kill(entireProcessTree: true);
                // Kill does not wait for the process to end, and ExitCode can be read only after
                // it has.
                child.WaitForExit(TimeSpan.FromSeconds(30));
                log += "attempt " + attempt + ": exit " + child.ExitCode + "\n" + await output + await error;
            }
            Assert.True(File.Exists(result), "the window run did not finish:\n" + log);
            Assert.Equal("Down Up Click", File.ReadAllText(result));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [ChildOnlyFact]
    public void ClickChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        using WindowSession session = WindowSession.Open(new EngineHostOptions { Width = 320, Height = 200, Resizable = false, Title = Title });
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var target = new SceneObject("Target", typeof(RectTransform));
        target.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)target.Transform;
        // Anchors and pivot at the middle centre the 100 x 100 target: in the 320 x 200 window it
        // spans 110 to 210 across and 50 to 150 down, so the click at 160,100 hits its centre.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(100, 100);
        target.AddComponent<Image>();
        Recorder recorder = target.AddComponent<Recorder>();
        session.Step(5);

        // No frame is stepped between press and release, so the next Step meets both at once.
        Assert.True(X11Window.InstantClick(Title, 160, 100), "the window was not found");
        session.Step(5);
        // Written last, so a child that failed earlier leaves no file and is retried. Names are
        // joined in arrival order, so a missing, repeated or swapped event changes the text.
        File.WriteAllText(Path.Combine(folder, "seen"), string.Join(" ", recorder.Seen));
    }
}
