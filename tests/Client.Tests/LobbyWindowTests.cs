namespace Client.Tests;

/// <summary>The lobby of the game module, drawn in the window after boot, update and module load.</summary>
public sealed class LobbyWindowTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("client-lobby").FullName;

    [Fact]
    public void WindowShowsTheModulesLobbyWithItsTitleStateAndButton()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "lobby.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        if (File.Exists(shot)) File.Delete(shot);
        ClientRun.Result run = ClientRun.Run(null, "--frames", "450", "--screenshot", shot, "--width", "1280", "--height", "720", "--persistent", mFolder);
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Error + run.Output);
        Assert.Contains("Hotfix: lobby opened", run.Output);

        PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
        int Bright(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = image.Pixel(x, y);
                    if (p.R + p.G + p.B > 450) n++;
                }
            return n;
        }
        // Title "Lobby" 200 above the middle, the session state 60 above it, the button 150 below it.
        Assert.True(Bright(540, 130, 740, 190) > 300, "title pixels: " + Bright(540, 130, 740, 190));
        Assert.True(Bright(500, 285, 780, 315) > 50, "state pixels: " + Bright(500, 285, 780, 315));
        var button = image.Pixel(640, 510);
        Assert.True(button.B > 180 && button.R < 100, $"button centre is {button}");
        // The loading screen has hidden itself: no bar frame at its place.
        Assert.True(Bright(240, 598, 1040, 622) < 50, "the loading bar is still shown");
    }

    public void Dispose()
    {
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }
}
