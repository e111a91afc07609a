/*
 * Guards the shipped resource files against missing or malformed entries. The constructor points
 * the global Resources root at the assets folder of the source tree, and the tests load tables and
 * settings from there. Dispose puts the previous root back for other tests.
 */
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>The language tables and build settings the client ships, read the way the client reads them.</summary>
public sealed class I18NShippedTablesTests : IDisposable
{
    private readonly string mPreviousRoot = Resources.RootPath;

    public I18NShippedTablesTests()
    {
        // Climbs from the test output folder to the one that holds the solution file; passing the
        // drive root without finding it ends in an exception from Path.Combine.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "BattleClient.slnx"))) dir = Path.GetDirectoryName(dir)!;
        Resources.RootPath = Path.Combine(dir, "assets", "Resources");
    }

    [Theory]
    [InlineData("i18n/default")]
    [InlineData("i18n/zh_CN")]
    [InlineData("i18n/zh_HK ")]
    [InlineData("i18n/en_US")]
    public void EveryTableHoldsTheFrameworkKeys(string table)
    {
        var asset = Resources.Load<TextAsset>(table);
        Assert.NotNull(asset);
        var map = BuildSettings.Parse(asset!.Text, table);
        foreach (string key in new[] { "req_patch_info", "download_patch", "reboot_app" })
            Assert.False(string.IsNullOrWhiteSpace(map[key] as string), table + " lacks " + key);
        // Formatting with sample values proves that the translated text still has both
        // placeholders, {0} and {1}; a text that lost one would lack its value.
        string progress = string.Format((string)map["download_patch"], "1.2.0", 50);
        Assert.Contains("1.2.0", progress);
        Assert.Contains("50", progress);
    }

    [Fact]
    public void BuildSettingsHoldTheFourKeysAndA32CharacterCipherKey()
    {
        var setting = BuildSettings.Load(BuildSettings.GameSettingResource);
        var config = BuildSettings.Load(BuildSettings.GameConfigResource);
        Assert.NotEmpty(BuildSettings.Text(setting, "GAME_VERSION", "game_setting"));
        Assert.NotEmpty(BuildSettings.Text(setting, "GAME_PATCH", "game_setting"));
        Assert.EndsWith("/", BuildSettings.Text(config, "GAME_UPDATE_URL", "game_config"));
        Assert.NotEmpty(BuildSettings.Text(config, "CHANNEL_ID", "game_config"));
        Assert.Equal(32, BuildSettings.Text(config, BuildSettings.CipherKeyName, "game_config").Length);
    }

    public void Dispose() => Resources.RootPath = mPreviousRoot;
}
