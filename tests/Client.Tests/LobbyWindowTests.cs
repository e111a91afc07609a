namespace Client.Tests;

/// <summary>
/// The lobby of the game module, drawn in the window after boot, update, SDK login and module load: one
/// screenshot per login outcome and per cut-out, checked where the lobby's lines, its tabs and its button
/// are, and (once logged in) where the rooms and the chat's last line with its picture are.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("client-lobby").FullName;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Runs the client in the window and returns its last frame.</summary>
    private PngImage Shot(string rName, int nWidth, int nHeight, params string[] rExtra)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string shot = Path.Combine(ShotFolder, rName + ".png");
        Directory.CreateDirectory(ShotFolder);
        if (File.Exists(shot)) File.Delete(shot);
        string[] args = new[] { "--frames", "450", "--screenshot", shot, "--width", nWidth.ToString(), "--height", nHeight.ToString(), "--persistent", Path.Combine(mFolder, rName) }
            .Concat(rExtra).ToArray();
        ClientRun.Result run = ClientRun.Run(null, args);
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Error + run.Output);
        Assert.Contains("Hotfix: lobby opened", run.Output);
        return PngImage.Decode(File.ReadAllBytes(shot));
    }

    private static int Count(PngImage rImage, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> rTest)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = rImage.Pixel(x, y);
                if (rTest((p.R, p.G, p.B))) n++;
            }
        return n;
    }

    private static bool White((byte R, byte G, byte B) p) => p.R + p.G + p.B > 600;
    private static bool Green((byte R, byte G, byte B) p) => p.G > 150 && p.R < 170 && p.B < 170 && p.G > p.R + 40;
    private static bool Red((byte R, byte G, byte B) p) => p.R > 180 && p.G < 160 && p.R > p.G + 60;
    private static bool Amber((byte R, byte G, byte B) p) => p.R > 180 && p.G > 140 && p.B < 140;
    // The lobby's dark blue and the boot background that shows where the interface keeps clear.
    private static bool LobbyBackground((byte R, byte G, byte B) p) => p.R < 40 && p.G < 50 && p.B > 40 && p.B < 75;
    private static bool BootBackground((byte R, byte G, byte B) p) => p.R > 30 && p.R < 65 && p.G > 60 && p.G < 95 && p.B > 105 && p.B < 150;

    /// <summary>The lobby's lines, tabs and button around the layer's centre (cx, cy), in window pixels.</summary>
    private static void AssertLobby(PngImage rImage, int cx, int cy, Func<(byte R, byte G, byte B), bool> rAccountColour, Func<(byte R, byte G, byte B), bool> rStateColour)
    {
        Assert.True(Count(rImage, cx - 100, cy - 316, cx + 100, cy - 264, White) > 150, "title");
        Assert.True(Count(rImage, cx - 300, cy - 262, cx + 300, cy - 238, rAccountColour) > 40, "account line in its colour");
        Assert.True(Count(rImage, cx - 300, cy - 232, cx + 300, cy - 208, rStateColour) > 40, "state line in its colour");
        // Three tabs with their captions; the first is on (its mark lit), the others are not.
        for (int i = 0; i < 3; i++)
        {
            int tx = cx - 227 + i * 227;
            Assert.True(Count(rImage, tx - 100, cy - 190, tx + 100, cy - 156, White) > 40, "tab " + i + " has no caption");
            int lit = Count(rImage, tx - 100, cy - 155, tx + 100, cy - 149, Cyan);
            Assert.True(i == 0 ? lit > 500 : lit == 0, "tab " + i + " mark: " + lit);
        }
        // The reconnect button at the bottom right: blue, with its white label inside.
        var corner = rImage.Pixel(cx + 95, cy + 261);
        Assert.True(corner.B > 180 && corner.R < 100, $"button corner is {corner}");
        Assert.True(Count(rImage, cx + 100, cy + 265, cx + 330, cy + 305, White) > 150, "the button has no label");
    }

    /// <summary>Logged in: the server's four rooms with green join buttons, and the greeting in the chat's last line with its yellow face.</summary>
    private static void AssertRoomsAndChat(PngImage rImage, int cx, int cy)
    {
        for (int i = 0; i < 4; i++)
        {
            int ry = cy - 107 + i * 74;
            Assert.True(Count(rImage, cx + 220, ry - 20, cx + 320, ry + 20, JoinGreen) > 2000, "room " + (i + 1) + " has no join button");
            Assert.True(Count(rImage, cx + 230, ry - 12, cx + 310, ry + 12, White) > 40, "room " + (i + 1) + "'s join button has no caption");
            Assert.True(Count(rImage, cx - 320, ry - 14, cx - 200, ry + 14, White) > 60, "room " + (i + 1) + " has no name");
        }
        Assert.True(Count(rImage, cx - 340, cy + 212, cx + 340, cy + 244, White) > 150, "the chat's last line has no text");
        int face = Count(rImage, cx - 340, cy + 212, cx + 340, cy + 244, Yellow);
        Assert.True(face > 150, "the chat's last line has no picture: " + face);
    }

    private static bool Cyan((byte R, byte G, byte B) p) => p.B > 200 && p.G > 150 && p.R < 120;
    private static bool JoinGreen((byte R, byte G, byte B) p) => p.G > 130 && p.R < 80 && p.B > 60 && p.B < 120;
    private static bool Yellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 160 && p.B < 100;

    private static bool AccountDefault((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 170;
    private static bool Grey((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 150;

    [Fact]
    public void The_lobby_shows_each_SDK_login_outcome_with_a_labelled_button()
    {
        PngImage success = Shot("lobby-login-success", 1280, 720);
        AssertLobby(success, 640, 360, AccountDefault, Green);
        AssertRoomsAndChat(success, 640, 360);
        // The loading screen has hidden itself: no bar frame at its place.
        Assert.True(Count(success, 240, 598, 1040, 622, p => p.R + p.G + p.B > 450) < 50, "the loading bar is still shown");

        AssertLobby(Shot("lobby-login-cancel", 1280, 720, "--android-login", "cancel"), 640, 360, Amber, Grey);
        AssertLobby(Shot("lobby-login-fail", 1280, 720, "--android-login", "fail"), 640, 360, Red, Grey);
        AssertLobby(Shot("lobby-server-down", 1280, 720, "--protocol", "tcp", "--game-server", "127.0.0.1:9"), 640, 360, AccountDefault, Red);
    }

    [Fact]
    public void With_a_cut_out_the_lobby_keeps_clear_of_it_in_landscape_and_in_portrait()
    {
        // Landscape turned left: the 80-pixel margin on the cut-out side stays uncovered.
        PngImage landscape = Shot("lobby-cutout-landscape", 1280, 720, "--android-cutout", "displaycutout");
        Assert.True(Count(landscape, 0, 0, 80, 720, BootBackground) > 80 * 720 * 9 / 10, "the cut-out margin is covered");
        Assert.True(Count(landscape, 80, 0, 1280, 60, LobbyBackground) > 1200 * 60 * 9 / 10, "the lobby does not reach the safe area's edge");
        AssertLobby(landscape, 680, 360, AccountDefault, Green);
        AssertRoomsAndChat(landscape, 680, 360);

        // Portrait: the cut-out's inset at the top stays uncovered; the lobby is centred in the rest.
        PngImage portrait = Shot("lobby-cutout-portrait", 720, 1280, "--android-cutout", "displaycutout", "--android-cutout-inset", "120");
        Assert.True(Count(portrait, 0, 0, 720, 120, BootBackground) > 720 * 120 * 9 / 10, "the cut-out inset is covered");
        Assert.True(Count(portrait, 0, 120, 720, 180, LobbyBackground) > 720 * 60 * 9 / 10, "the lobby does not reach the safe area's edge");
        AssertLobby(portrait, 360, 120 + 1160 / 2, AccountDefault, Green);
        AssertRoomsAndChat(portrait, 360, 120 + 1160 / 2);
    }

    public void Dispose()
    {
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }
}
