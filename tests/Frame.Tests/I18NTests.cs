/*
 * Tests two text layers: I18NManager, which reads JSON tables from resources and falls back from
 * one to the next, and MultiLanguage, which holds the chosen language and a dictionary of texts.
 * Each test runs on a headless engine with resource files written through ConfigFixture. The
 * language choice is stored in CoreConfigManager, so the constructor clears that store, the
 * dictionary and the I18NManager instance first.
 */
using Frame;
using Kiln;

namespace Frame.Tests;

public sealed class I18NTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();
    private readonly ConfigFixture mDevice = new();

    public I18NTests()
    {
        // The two tables overlap in one key, so a lookup shows which of them answered. The numeric
        // n checks that a value that is no string comes back as text.
        mDevice.WriteResource("i18n/default.json", "{\"req_patch_info\":\"default tip\",\"only_default\":\"from default\",\"n\":5}");
        mDevice.WriteResource("i18n/zh_CN.json", "{\"req_patch_info\":\"正在检查更新\"}");
        CoreConfigManager.Instance.Clear();
        CoreConfigManager.Instance.Initialize();
        MultiLanguage.Instance.SetData(new Dictionary<string, string>());
        I18NManager.Instance = null;
    }

    private static I18NManager NewManager() => new SceneObject("i18n").AddComponent<I18NManager>();

    [Fact]
    public void LookupChain_CurrentTableThenDefaultThenTheKey()
    {
        using (var log = new LogCapture())
        {
            // No manager exists yet, so the key itself comes back and the miss is logged.
            Assert.Equal("req_patch_info", I18NManager.GetText("req_patch_info"));
            Assert.Equal(1, log.Count("国际化化异常:req_patch_info"));
        }
        NewManager();
        Assert.Equal("正在检查更新", I18NManager.GetText("req_patch_info"));
        Assert.Equal("from default", I18NManager.GetText("only_default"));
        Assert.Equal("5", I18NManager.GetText("n"));
        Assert.Equal("no_such_key", I18NManager.GetText("no_such_key"));
    }

    [Fact]
    public void MissingOrBrokenDefaultTableIsLoggedAndKeysShow()
    {
        // This is valid JSON but an array instead of an object, so it cannot serve as a table. The
        // Chinese table goes too, or it would answer for the key.
        mDevice.WriteResource("i18n/default.json", "[1,2]");
        File.Delete(Path.Combine(mDevice.ResourcesDir, "i18n", "zh_CN.json"));
        mDevice.WriteResource("i18n/en_US.json", "{}");
        using var log = new LogCapture();
        NewManager();
        Assert.Equal(1, log.Count("解析国际化文本文件失败 i18n/default"));
        Assert.Equal("req_patch_info", I18NManager.GetText("req_patch_info"));
    }

    [Fact]
    public void TableNamesIncludingTheTraditionalOneWithItsTrailingSpace()
    {
        Assert.Equal("i18n/zh_CN", I18NConfig.GetLanguageResPath(SystemLanguage.ChineseSimplified));
        Assert.Equal("i18n/zh_CN", I18NConfig.GetLanguageResPath(SystemLanguage.Chinese));
        Assert.Equal("i18n/zh_HK ", I18NConfig.GetLanguageResPath(SystemLanguage.ChineseTraditional));
        Assert.Equal("i18n/en_US", I18NConfig.GetLanguageResPath(SystemLanguage.English));
        Assert.Equal("", I18NConfig.GetLanguageResPath(SystemLanguage.French));
        mDevice.WriteResource("i18n/zh_HK .json", "{\"k\":\"繁體\"}");
        Assert.Equal("繁體", Resources.Load<TextAsset>("i18n/zh_HK ")?.Text.Contains("繁體") == true ? "繁體" : null);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("Arabic", SystemLanguage.Arabic)]
    [InlineData("english", null)]
    [InlineData("NotALanguage", null)]
    [InlineData("10", null)]
    public void InitializeTakesAValidStoredLanguage_AndResetsAnInvalidOne(string stored, SystemLanguage? expected)
    {
        if (stored.Length > 0) CoreConfigManager.Instance.SetGlobalConfig(MultiLanguage.LanguageKey, stored);
        // A separate instance, made through the non-public constructor, shows the language before
        // Initialize and leaves the shared singleton alone.
        var language = (MultiLanguage)Activator.CreateInstance(typeof(MultiLanguage), nonPublic: true)!;
        SystemLanguage device = language.CurrentLanguage;
        language.Initialize();
        Assert.Equal(expected ?? device, language.CurrentLanguage);
        string after = CoreConfigManager.Instance.GetGlobalsConfig(MultiLanguage.LanguageKey, "<absent>");
        // An accepted name stays as stored, a missing value stays absent, and a rejected one is
        // overwritten with an empty string. Names must match in case, and a number is refused as
        // well.
        Assert.Equal(expected != null ? stored : stored.Length == 0 ? "<absent>" : "", after);
        Assert.Equal(SystemLanguage.ChineseSimplified, language.GetLanguage());
    }

    [Fact]
    public void GetStringAndGetFormat()
    {
        var language = MultiLanguage.Instance;
        language.SetData(new Dictionary<string, string> { ["hp"] = "生命 {0}/{1}", ["plain"] = "文本 {0}" });
        using var log = new LogCapture();
        Assert.Equal(" ", language.GetString("absent"));
        Assert.Single(log.Lines, l => l.Text.StartsWith("absent not in ", StringComparison.Ordinal));
        Assert.Equal("文本 {0}", language.GetFormat("plain"));
        // Without arguments the raw text comes back with its placeholder, while too few arguments
        // for hp make the formatting throw.
        Assert.Equal("文本 {0}", language.GetFormat("plain", null));
        Assert.Equal("生命 3/10", language.GetFormat("hp", 3, 10));
        Assert.Throws<FormatException>(() => language.GetFormat("hp", 3));
    }

    [Fact]
    public void SetLanguageStoresTheNameButTablesFollowSimplifiedChinese()
    {
        NewManager();
        // The choice is saved, yet GetText still answers from the zh_CN table. The last line sets
        // the language back because the singleton outlives the test.
        MultiLanguage.Instance.SetLanguage(SystemLanguage.English);
        Assert.Equal("English", CoreConfigManager.Instance.GetGlobalsConfig(MultiLanguage.LanguageKey, ""));
        Assert.Equal("正在检查更新", I18NManager.GetText("req_patch_info"));
        MultiLanguage.Instance.SetLanguage(SystemLanguage.ChineseSimplified);
    }

    public void Dispose()
    {
        I18NManager.Instance = null;
        mDevice.Dispose();
        mEngine.Dispose();
    }
}
