/*
 * Checks that CoreConfigManager keeps its settings in an encrypted file, that CipherManager
 * produces the expected text, and that initialization passes on the session secret. ConfigFixture
 * provides the device folders and the cipher key, and Fresh stands for a new start of the game by
 * reading the file into a new manager. Tests therefore write through one manager and read back
 * through another, which proves that the value went through the file. The cipher key and the
 * session secret are static: the fixture resets the first, and the test that changes the second
 * restores it.
 */
using Base.ZephyrJson;
using Frame;
using Kiln;

namespace Frame.Tests;

public sealed class ConfigCoreConfigTests : IDisposable
{
    private readonly ConfigFixture mDevice = new();

    private static CoreConfigManager Fresh()
    {
        // The constructor is not public, so reflection is used; going through it gives a manager
        // with nothing in memory, which can only know what Initialize reads from the file.
        var manager = (CoreConfigManager)Activator.CreateInstance(typeof(CoreConfigManager), nonPublic: true)!;
        manager.Initialize();
        return manager;
    }

    [Fact]
    public void SettingsWrittenByOneManagerAreReadByAFreshOne_InTheStoredForm()
    {
        var first = Fresh();
        Assert.Equal(mDevice.SettingsFile, first.CoreConfigPath);
        Assert.True(File.Exists(mDevice.SettingsFile));
        // Initialize creates the file, and an empty one counts as having no settings.
        Assert.Equal(0, new FileInfo(mDevice.SettingsFile).Length);

        // Each call saves at once: the file is read below without any call to SaveGlobalConfig.
        first.SetGlobalConfig("SystemLanguage", "English");
        first.SetGlobalConfig("volume", "0.75");
        first.SetGlobalConfig("name", "玩家 one");

        // Base64 of the encrypted pretty object, members in order, unescaped.
        string stored = File.ReadAllText(mDevice.SettingsFile);
        // Pins the exact layout: one tab before each member, no space after the colon, a line feed
        // between members and none at the end. Non-ASCII text stays as it is.
        Assert.Equal("{\n\t\"SystemLanguage\":\"English\",\n\t\"volume\":\"0.75\",\n\t\"name\":\"玩家 one\"\n}", CipherManager.Decrypt(stored));

        var second = Fresh();
        Assert.Equal("English", second.GetGlobalsConfig("SystemLanguage", ""));
        Assert.Equal("玩家 one", second.GetGlobalsConfig("name", ""));
        Assert.Equal(3, second.GlobalUserConfig.Count);
    }

    [Fact]
    public void FreshInstallationReadsDefaults_AndConversionsFollowTheStoredText()
    {
        var manager = Fresh();
        Assert.Equal("", manager.GetGlobalsConfig<string>("SystemLanguage", ""));
        // The default is returned for a key that is not stored, and its type decides what stored
        // text is converted to.
        Assert.Equal(42, manager.GetGlobalsConfig("missing", 42));
        manager.SetGlobalConfig("count", "17");
        manager.SetGlobalConfig("on", "True");
        Assert.Equal(17, manager.GetGlobalsConfig("count", 0));
        Assert.True(manager.GetGlobalsConfig("on", false));
        // The default does not cover up a bad conversion: "True" is stored but is no number, so
        // the call throws instead of returning 0.
        Assert.Throws<FormatException>(() => manager.GetGlobalsConfig("on", 0));
    }

    /// <summary>
    /// The two contents fail at different points. The first is not Base64 at all; the second is,
    /// but its four characters give only 3 bytes, less than one 16-byte cipher block.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    public void CorruptOrForeignFileStartsEmpty_LogsTheError_AndStaysUntilTheNextSave(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(mDevice.SettingsFile)!);
        File.WriteAllText(mDevice.SettingsFile, content);
        using var log = new LogCapture();
        var manager = Fresh();
        Assert.Empty(manager.GlobalUserConfig);
        // One failure leaves two messages, first from Decrypt and then from the manager, which
        // finds nothing usable in the result.
        Assert.Equal(1, log.Count("-- Decrypt error !! "));
        Assert.Equal(1, log.Count("-- CoreConfigPath error !! "));
        // Loading must not overwrite a file it cannot read; only the save caused by the next
        // SetGlobalConfig replaces it.
        Assert.Equal(content, File.ReadAllText(mDevice.SettingsFile));

        manager.SetGlobalConfig("a", "b");
        Assert.Equal("b", Fresh().GetGlobalsConfig("a", ""));
    }

    [Fact]
    public void FileOfAnotherKeyIsNotRead()
    {
        // A key needs 32 characters here, as AES-256 takes 32 bytes. SetKey(null) below drops it,
        // so the next use takes the key from the build settings again.
        CipherManager.SetKey("0123456789abcdef0123456789abcdef");
        var other = Fresh();
        other.SetGlobalConfig("k", "v");
        CipherManager.SetKey(null);
        using var log = new LogCapture();
        Assert.Empty(Fresh().GlobalUserConfig);
        Assert.Equal(1, log.Count("-- CoreConfigPath error !! "));
    }

    [Fact]
    public void ClearingThenSavingLeavesTheFile()
    {
        var manager = Fresh();
        manager.SetGlobalConfig("k", "v");
        string before = File.ReadAllText(mDevice.SettingsFile);
        manager.Clear();
        // Saving an empty map writes nothing. Clear therefore empties only the memory, and a new
        // manager would read "k" back from the file.
        manager.SaveGlobalConfig();
        Assert.Equal(before, File.ReadAllText(mDevice.SettingsFile));
    }

    /// <summary>
    /// The third value is a fragment expected in the message, which tells apart a quote in the
    /// value, a quote in the key and an empty key.
    /// </summary>
    [Theory]
    [InlineData("quote", "say \"hi\"", "double quote")]
    [InlineData("ke\"y", "v", "double quote")]
    [InlineData("", "v", "non-empty key")]
    public void TextTheStoredFormCannotCarryIsRefused_LeavingMapAndFileIntact(string key, string value, string why)
    {
        var manager = Fresh();
        manager.SetGlobalConfig("keep", "me");
        string before = File.ReadAllText(mDevice.SettingsFile);
        // The check has to come before the map or the file is touched, since a stored quote would
        // end its string early and make the whole file unreadable.
        var e = Assert.Throws<ArgumentException>(() => manager.SetGlobalConfig(key, value));
        Assert.Contains(why, e.Message);
        Assert.Equal(before, File.ReadAllText(mDevice.SettingsFile));
        Assert.False(manager.GlobalUserConfig.ContainsKey(key));
        Assert.Equal("me", Fresh().GetGlobalsConfig("keep", ""));
    }

    /// <summary>
    /// Nothing is escaped on writing, so a backslash must not be taken for an escape on reading:
    /// "C:\games\x" comes back with both backslashes. Braces and commas inside a string must not
    /// end it either.
    /// </summary>
    [Theory]
    [InlineData("path", "C:\\games\\x")]
    [InlineData("lines", "a\nb")]
    [InlineData("tab", "a\tb")]
    [InlineData("braces", "{[]},:")]
    public void TextWithoutQuotesIsAcceptedAndReadsBackExactly(string key, string value)
    {
        var manager = Fresh();
        manager.SetGlobalConfig(key, value);
        // The default differs from every value in the rows, so a setting that was lost cannot pass
        // for one that was read.
        Assert.Equal(value, Fresh().GetGlobalsConfig(key, "<absent>"));
    }

    [Fact]
    public void DecryptOfBadInputIsEmptyAndLogged()
    {
        using var log = new LogCapture();
        Assert.Equal("", CipherManager.Decrypt(""));
        // Empty input is no error and must stay silent, which is why the log is checked before the
        // bad input below.
        Assert.Empty(log.Lines);
        Assert.Equal("", CipherManager.Decrypt("%%%"));
        Assert.Equal(1, log.Count("-- Decrypt error !! "));
        Assert.Equal("hello 你好", CipherManager.Decrypt(CipherManager.Encrypt("hello 你好")));
    }

    [Fact]
    public void KnownCipherTextPinsTheAlgorithmAndKey()
    {
        // AES-256-ECB, PKCS#7, Base64 of one block: any build with the same key must produce the same text.
        string text = CipherManager.Encrypt("{\n}");
        // The 3 bytes of text are padded to one block of 16, and Base64 turns 16 bytes into 6
        // groups of 4 characters, 24 in all.
        Assert.Equal(24, text.Length);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(ConfigFixture.Key);
        byte[] expected = aes.EncryptEcb(System.Text.Encoding.UTF8.GetBytes("{\n}"), System.Security.Cryptography.PaddingMode.PKCS7);
        Assert.Equal(Convert.ToBase64String(expected), text);
    }

    [Fact]
    public void MissingCipherKeySettingIsAClearError()
    {
        mDevice.WriteResource("game_config.json", "{\"GAME_UPDATE_URL\":\"https://x/\",\"CHANNEL_ID\":\"c\"}");
        CipherManager.SetKey(null);
        var e = Assert.Throws<KeyNotFoundException>(() => CipherManager.Encrypt("x"));
        Assert.Contains("CORE_CONFIG_KEY", e.Message);
    }

    public void Dispose() => mDevice.Dispose();

    [Fact]
    public void TheSessionSecretComesFromItsBuildSetting()
    {
        // The secret is a static field that the fixture does not reset, so it is saved here and
        // restored in the finally block.
        string saved = Base.UtilTool.SessionSecrect;
        try
        {
            mDevice.WriteResource("game_config.json",
                "{\"CORE_CONFIG_KEY\":\"" + ConfigFixture.Key + "\",\"SESSION_SECRET\":\"relay_handoffs_cipher_ktqvzb\"}");
            using (var log = new LogCapture())
            {
                // Called for its side effect: Initialize copies the build setting into UtilTool.
                Fresh();
                Assert.Equal("relay_handoffs_cipher_ktqvzb", Base.UtilTool.SessionSecrect);
                // Looks for the beginning of the secret only, so a shortened form in the log would
                // be found too.
                Assert.DoesNotContain(log.Lines, l => l.Text.Contains("relay_handoffs", StringComparison.Ordinal));
            }

            // A build without the setting leaves it empty and says so.
            mDevice.WriteResource("game_config.json", "{\"CORE_CONFIG_KEY\":\"" + ConfigFixture.Key + "\"}");
            using (var log = new LogCapture())
            {
                Fresh();
                // The field still held the first value before this Fresh, so an empty string shows
                // that a missing setting overwrites what was there.
                Assert.Equal("", Base.UtilTool.SessionSecrect);
                Assert.Equal(1, log.Count("the session secret offered to the game module stays empty: build setting \"SESSION_SECRET\" is missing"));
            }
        }
        finally
        {
            Base.UtilTool.SessionSecrect = saved;
        }
    }

    [Fact]
    public void TheShippedBuildSettingsCarryA28CharacterSessionSecret()
    {
        // Read straight from the repository, because the fixture has pointed Resources at its
        // temporary folder.
        string shipped = File.ReadAllText(Path.Combine(BootTests.RepoRoot(), "assets", "Resources", "game_config.json"));
        var table = BuildSettings.Parse(shipped, "game_config");
        Assert.Equal(28, BuildSettings.Text(table, BuildSettings.SessionSecretName, "game_config").Length);
    }
}
