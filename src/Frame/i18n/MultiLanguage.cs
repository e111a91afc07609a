using Kiln;
using Base;

namespace Frame;

/// <summary>
/// The game's language service: the chosen language kept in the stored settings, the key to text table
/// that the game module supplies, and the refresh event of every registered text component.
/// </summary>
public sealed class MultiLanguage : TSingleton<MultiLanguage>
{
    public const string LanguageKey = "SystemLanguage";

    private SystemLanguage currentLanguage;
    private Dictionary<string, string> languageData = new();

    /// <summary>The refresh event; each listener is a text component's <see cref="ILanguageManager.OnLocalize"/>.</summary>
    public event Action? Localize;

    private MultiLanguage()
    {
        currentLanguage = Application.SystemLanguage;
    }

    public SystemLanguage CurrentLanguage => currentLanguage;

    public void Initialize()
    {
        string name = CoreConfigManager.Instance.GetGlobalsConfig(LanguageKey, string.Empty);
        if (string.IsNullOrEmpty(name)) return;
        if (Enum.TryParse(name, false, out SystemLanguage lang) && Enum.IsDefined(lang) && !char.IsDigit(name[0]) && name[0] != '-')
            currentLanguage = lang;
        else
            CoreConfigManager.Instance.SetGlobalConfig(LanguageKey, string.Empty);
    }

    /// <summary>The language the tables follow: always Simplified Chinese, whatever is stored.</summary>
    public SystemLanguage GetLanguage() => SystemLanguage.ChineseSimplified;

    /// <summary>Stores the choice (saving the settings file); raises no refresh.</summary>
    public void SetLanguage(SystemLanguage lang)
    {
        CoreConfigManager.Instance.SetGlobalConfig(LanguageKey, lang.ToString());
        currentLanguage = lang;
    }

    public void SetData(Dictionary<string, string> data)
    {
        languageData = data;
        Localize?.Invoke();
    }

    public void InvokeOnLocalize() => Localize?.Invoke();

    /// <summary>The table's text, or a single space (and a log line) for a missing key.</summary>
    public string GetString(string key)
    {
        if (key != null && languageData.TryGetValue(key, out string? value)) return value;
        Kiln.Debug.Log(string.Format("{0} not in {1} !!!", key, currentLanguage.ToString().ToLowerInvariant()));
        return " ";
    }

    public string GetFormat(string key, params object?[]? arguments)
    {
        if (arguments == null || string.IsNullOrEmpty(key)) return GetString(key!);
        string text = GetString(key);
        return arguments.Length > 0 ? string.Format(text, arguments) : text;
    }

    /// <summary>Registers a component once and refreshes it at once.</summary>
    public void AddOnLocalizeEvent(ILanguageManager localize)
    {
        Localize -= localize.OnLocalize;
        Localize += localize.OnLocalize;
        localize.OnLocalize();
    }

    public void RemoveOnLocalizeEvent(ILanguageManager localize) => Localize -= localize.OnLocalize;

    public LanguageDirection SelectedLanguageDirection => GetLanguageDirection(currentLanguage);

    public LanguageDirection GetLanguageDirection(SystemLanguage language) =>
        language is SystemLanguage.Arabic or SystemLanguage.Hebrew ? LanguageDirection.RightToLeft : LanguageDirection.LeftToRight;
}
