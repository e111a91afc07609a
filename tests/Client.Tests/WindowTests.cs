namespace Client.Tests;

public class WindowTests
{
    [Fact]
    public void ScreenshotAfterAFewFramesIsAnImageOfTheWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Path.Combine(Path.GetTempPath(), "client-shot-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "frames", "boot.png");
        try
        {
            ClientRun.Result run = ClientRun.Run(null, "--frames", "5", "--screenshot", shot, "--width", "640", "--height", "360", "--persistent", folder);
            // Five frames are too few for the boot to reach the module, which a frame-limited run reports by its exit code.
            Assert.True(run.ExitCode is 0 or Program.BOOT_INCOMPLETE, "exit " + run.ExitCode + ": " + run.Error + run.Output);

            PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal(640, image.Width);
            Assert.Equal(360, image.Height);
            // The boot scene's loading screen covers the window (its content is checked by LoadingScreenTests):
            // every sampled pixel is opaque and the samples are not one flat colour of an empty buffer.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < 360; y += 45)
                for (int x = 0; x < 640; x += 80)
                {
                    var (r, g, b, a) = image.Pixel(x, y);
                    Assert.True(a == 255, $"pixel {x},{y} is {r},{g},{b},{a}, expected an opaque drawn frame");
                    colours.Add((r, g, b));
                }
            Assert.True(colours.Count > 1, "the screenshot is one flat colour");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task ClosingTheWindowEndsTheClientCleanly()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Path.Combine(Path.GetTempPath(), "client-close-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The client's output is drained while it runs (a full pipe would stall it before its window
            // appears); a start whose window the virtual display refused is tried again.
            for (int start = 0; ; start++)
            {
                using var client = ClientRun.StartProcess("--width", "320", "--height", "200", "--persistent", folder);
                Task<string> output = client.StandardOutput.ReadToEndAsync();
                Task<string> errors = client.StandardError.ReadToEndAsync();
                bool sent = false;
                for (int attempt = 0; attempt < 600 && !sent && !client.HasExited; attempt++)
                {
                    sent = X11Window.RequestClose("Battle Client");
                    // real wait: the window belongs to another process, which signals nothing when it appears
                    #pragma warning disable RS0030 // the real wait the comment above names
                    if (!sent) await Task.Delay(50);
                    #pragma warning restore RS0030
                }
                if (!sent && client.HasExited && start < 3 && ClientRun.DisplayRefused(client.ExitCode, await output, await errors)) continue;
                if (!sent && !client.HasExited) client.Kill(entireProcessTree: true);
                Assert.True(sent, "the client window did not appear: " + await errors);
                Assert.True(client.WaitForExit(TimeSpan.FromSeconds(20)), "the client did not end after the close request");
                Assert.Equal(0, client.ExitCode);
                Assert.Contains("quitting", await output);
                break;
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
