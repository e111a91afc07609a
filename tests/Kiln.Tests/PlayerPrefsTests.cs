/*
 * Checks that preferences survive on disk and that a bad write or a bad file does limited damage.
 * The tests change values in memory, write them with Save or by quitting, and then call Reload, so
 * that later reads come from the file. Some tests prepare the file or its ".tmp" neighbour by hand
 * to imitate a crash or corruption. The file lies in the harness's data folder, so its path is
 * read only after the engine has started.
 */
using Kiln;

namespace Kiln.Tests;

public class PlayerPrefsTests
{
    /// <summary>
    /// Setting the same path again makes the preferences drop what is in memory and read the file
    /// anew. Changes not yet saved are lost by this.
    /// </summary>
    private static void Reload(HeadlessEngine engine) => Application.SetPersistentDataPath(engine.PersistentDataPath);

    [Fact]
    public void ValuesSurviveASaveAndAReload()
    {
        using var engine = HeadlessEngine.Start();
        PlayerPrefs.SetInt("ABPlatformEditor_IsDevelopeMode", 1);
        PlayerPrefs.SetInt("negative", -7);
        // Quotes and a line break in the key must be escaped in the JSON and come back unchanged.
        PlayerPrefs.SetString("odd \"key\"\n", "text");
        PlayerPrefs.SetFloat("f", 0.25f);
        PlayerPrefs.Save();
        Assert.Equal(engine.PersistentDataPath + "/PlayerPrefs.json", PlayerPrefs.FilePath);
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));

        Reload(engine);
        Assert.Equal(1, PlayerPrefs.GetInt("ABPlatformEditor_IsDevelopeMode"));
        Assert.Equal(-7, PlayerPrefs.GetInt("negative"));
        Assert.Equal("text", PlayerPrefs.GetString("odd \"key\"\n"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal(3, PlayerPrefs.GetInt("missing", 3));
        Assert.True(PlayerPrefs.HasKey("negative"));
        // Removes the key in memory only. With no Save after it, the reload below brings the key
        // back.
        PlayerPrefs.DeleteKey("negative");
        Assert.False(PlayerPrefs.HasKey("negative"));

        // Unsaved changes are not on disk.
        Reload(engine);
        Assert.True(PlayerPrefs.HasKey("negative"));
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWhole()
    {
        using var engine = HeadlessEngine.Start();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        byte[] before = File.ReadAllBytes(PlayerPrefs.FilePath);

        // Something in the way of the temporary file makes the save fail part way.
        Directory.CreateDirectory(PlayerPrefs.FilePath + ".tmp");
        PlayerPrefs.SetInt("a", 2);
        // Accepts a family of exceptions, because a directory in the way may show up as an
        // IOException or an UnauthorizedAccessException, both of which derive from
        // SystemException.
        Assert.ThrowsAny<SystemException>(() => PlayerPrefs.Save());
        Assert.Equal(before, File.ReadAllBytes(PlayerPrefs.FilePath));
        // The directory must go before a file of the same name can be written.
        Directory.Delete(PlayerPrefs.FilePath + ".tmp");

        // A half-written temporary file from a crash is ignored: the real file is read.
        File.WriteAllText(PlayerPrefs.FilePath + ".tmp", "{\"int\":{\"a\":");
        Reload(engine);
        // Memory held 2 after the failed save, so reading 1 proves the value came from the old
        // file.
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndPreferencesStartEmpty()
    {
        using var engine = HeadlessEngine.Start();
        // Must exist before the reload, which is when the warning is logged.
        using var log = new LogCapture();
        File.WriteAllText(PlayerPrefs.FilePath, "not json");
        Reload(engine);
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        Assert.Single(log.OfType(LogType.Warning));
        Assert.Single(Directory.GetFiles(engine.PersistentDataPath, "PlayerPrefs.json.corrupt-*"));
        // The bad file must not block later saves: a new value is written and read back.
        PlayerPrefs.SetInt("a", 5);
        PlayerPrefs.Save();
        Reload(engine);
        Assert.Equal(5, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void QuitSavesThePreferences()
    {
        using var engine = HeadlessEngine.Start();
        PlayerPrefs.SetInt("k", 11);
        // Save is not called here, so the 11 read after the reload can only have been written by
        // the quit.
        engine.SimulateQuit();
        Reload(engine);
        Assert.Equal(11, PlayerPrefs.GetInt("k"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefused_AndLaterPreferencesStillSave(float bad)
    {
        using var engine = HeadlessEngine.Start();
        PlayerPrefs.SetFloat("volume", 0.5f);
        // The refusal happens at the set, before anything is stored: "volume" keeps 0.5 and
        // "fresh" is not created. JSON has no form for these values, so a stored one could spoil
        // the save for the other keys.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("volume", bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("fresh", bad));
        Assert.False(PlayerPrefs.HasKey("fresh"));
        PlayerPrefs.SetInt("later", 3);
        // The smallest positive and the largest float must come back exactly, so the text form may
        // not round them.
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        PlayerPrefs.SetFloat("huge", float.MaxValue);
        engine.SimulateQuit();

        Reload(engine);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(3, PlayerPrefs.GetInt("later"));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, PlayerPrefs.GetFloat("huge"));
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    /// <summary>
    /// Both numbers are valid JSON but lie outside the float range of about ±3.4e38, the second one
    /// only just.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("-3.5e38")]
    public void AFloatBeyondTheRangeInTheFileIsACorruptFile(string number)
    {
        using var engine = HeadlessEngine.Start();
        using var log = new LogCapture();
        File.WriteAllText(PlayerPrefs.FilePath, "{\"int\":{\"a\":1},\"float\":{\"f\":" + number + "},\"string\":{}}");
        Reload(engine);
        Assert.False(PlayerPrefs.HasKey("f"));
        // The file is rejected as a whole: the valid "a" is not loaded either and reads as the
        // default 0.
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        Assert.Single(log.OfType(LogType.Warning), l => l.Message.Contains("float preference \"f\" is out of range: " + number, StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(engine.PersistentDataPath, "PlayerPrefs.json.corrupt-*"));
    }
}
