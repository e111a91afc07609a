using Kiln;

namespace Frame;

/// <summary>Which built-in table serves which language.</summary>
public static class I18NConfig
{
    public static readonly Dictionary<SystemLanguage, string> SupportedLanguages = new();
    private static bool _init;

    public static void Load()
    {
        SupportedLanguages[SystemLanguage.ChineseSimplified] = "i18n/zh_CN";
        SupportedLanguages[SystemLanguage.Chinese] = "i18n/zh_CN";
        // The traditional table's name ends in a space; the resource file carries the same name.
        SupportedLanguages[SystemLanguage.ChineseTraditional] = "i18n/zh_HK ";
        SupportedLanguages[SystemLanguage.English] = "i18n/en_US";
        _init = true;
    }

    /// <summary>The resource path of a language's table, or the empty text when it has none.</summary>
    public static string GetLanguageResPath(SystemLanguage language)
    {
        if (!_init) Load();
        return SupportedLanguages.TryGetValue(language, out string? path) ? path : string.Empty;
    }
}
