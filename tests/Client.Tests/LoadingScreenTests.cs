namespace Client.Tests;

/// <summary>The client's first screen in a real window under the virtual display, checked by sampling the screenshot.</summary>
public class LoadingScreenTests
{
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance)
        => Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void WindowShowsLogoTipTextAndTheBar()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Path.Combine(Path.GetTempPath(), "client-loading-" + Guid.NewGuid().ToString("N"));
        // Kept with the test output for a look at what was drawn.
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "loading-screen.png");
        if (File.Exists(shot)) File.Delete(shot);
        try
        {
            // The update server takes the requests and never answers, so the boot stays on the loading screen
            // whatever the machine's speed; the run ends by its frame limit before the module, which fails it.
            using var hung = new LoopbackHttpServer();
            hung.Hang();
            ClientRun.Result run = ClientRun.Run(null, "--frames", "24", "--screenshot", shot, "--width", "1280", "--height", "720", "--persistent", folder,
                "--update-url", hung.BaseUrl);
            Assert.True(run.ExitCode == 4, "exit " + run.ExitCode + ": " + run.Error + run.Output);
            Assert.Contains("Client: the boot did not reach the module within 24 frames", run.Error);
            PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // Logo: 256x128 centred 120 above the middle (rows count from the top here): its red centre.
            var logo = image.Pixel(640, 240);
            Assert.True(logo.R > 150 && logo.G < 110 && logo.B < 100, $"logo centre is {logo}");

            // Bar: 800x24 centred 250 below the middle, x 240..1040, y 598..622, framed; nothing has reported
            // progress yet, so its dark background shows from end to end.
            foreach (int x in new[] { 270, 640, 900 })
            {
                var empty = image.Pixel(x, 610);
                Assert.True(Near(empty, 50, 50, 60, 30), $"bar at x {x} is {empty}");
            }

            // Tip: white glyphs of "正在检查资源更新…" centred under the bar (y 630..670), none beside it.
            int White(int x0, int x1)
            {
                int n = 0;
                for (int y = 630; y < 670; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var p = image.Pixel(x, y);
                        if (p.R > 200 && p.G > 200 && p.B > 200) n++;
                    }
                return n;
            }
            int tip = White(540, 740);
            Assert.True(tip > 300, "tip text pixels: " + tip);
            Assert.True(White(840, 1040) == 0, "pixels beside the tip text are white");

            // Background picture (a dark blue gradient) everywhere else.
            var corner = image.Pixel(20, 20);
            Assert.True(corner.B > corner.R && corner.A == 255, $"background at the top left is {corner}");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    private static int Count(PngImage image, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void AFailedUpdateShowsItsCauseAndARetryButtonWithItsCaption()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Path.Combine(Path.GetTempPath(), "client-failed-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "update-failed.png");
        if (File.Exists(shot)) File.Delete(shot);
        try
        {
            ClientRun.Result run = ClientRun.Run(null, "--frames", "90", "--screenshot", shot, "--width", "1280", "--height", "720", "--persistent", folder,
                "--update-url", "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
            Assert.True(run.ExitCode == 4, "exit " + run.ExitCode + ": " + run.Error + run.Output);
            PngImage image = PngImage.Decode(File.ReadAllBytes(shot));

            // The box: 860x190 centred 100 below the middle (x 210..1070, y 365..555), dark over the background.
            var box = image.Pixel(230, 380);
            Assert.True(box.R < 40 && box.G < 40 && box.B < 70, $"box corner is {box}");
            // The message "资源更新失败：无法连接更新服务器" in light amber across its line (y 398..438).
            int message = Count(image, 300, 980, 398, 438, p => p.R > 200 && p.G > 170 && p.B < 200 && p.B > 90);
            Assert.True(message > 400, "message pixels: " + message);
            // The button: 240x64 centred under it (x 520..760, y 474..538), blue, with the white caption "重试" in its middle.
            var button = image.Pixel(530, 482);
            Assert.True(Near(button, 41, 120, 209, 20), $"button corner is {button}");
            int caption = Count(image, 590, 690, 486, 526, p => p.R > 220 && p.G > 220 && p.B > 220);
            Assert.True(caption > 150, "caption pixels: " + caption);
            Assert.Equal(0, Count(image, 700, 755, 480, 532, p => p.R > 220 && p.G > 220 && p.B > 220));
            // The tip line under the bar is cleared.
            Assert.Equal(0, Count(image, 440, 840, 630, 670, p => p.R > 200 && p.G > 200 && p.B > 200));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
