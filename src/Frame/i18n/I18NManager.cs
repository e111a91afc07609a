using System.Globalization;
using Kiln;

namespace Frame;

/// <summary>
/// Text lookup of the framework's own screens: key to text tables from built-in resources, one per language
/// plus a default table. A lookup never fails: an unknown key is shown as itself.
/// </summary>
public class I18NManager : Behaviour
{
    public const string DefaultTable = "i18n/default";

    public static I18NManager? Instance;

    private Dictionary<string, object> _default = new();
    private readonly Dictionary<string, Dictionary<string, object>> _languages = new();

    public override void Awake()
    {
        Instance = this;
        _default = LoadTable(DefaultTable) ?? Failed();

        static Dictionary<string, object> Failed()
        {
            Kiln.Debug.LogError("解析国际化文本文件失败 " + DefaultTable);
            return new Dictionary<string, object>();
        }
    }

    public static string GetText(string key)
    {
        var manager = Instance;
        if (manager == null || manager.IsDestroyed)
        {
            Kiln.Debug.LogWarning("国际化化异常:" + key);
            return key;
        }
        try
        {
            return manager._GetText(key);
        }
        catch (Exception e)
        {
            Kiln.Debug.LogWarning(string.Format("国际化化异常 {0} - {1}", key, e.Message));
            return key;
        }
    }

    /// <summary>The table of the current language; the default table when it has none or it cannot be read.</summary>
    public Dictionary<string, object> GetCurrStrings()
    {
        string path = I18NConfig.GetLanguageResPath(MultiLanguage.Instance.GetLanguage());
        if (string.IsNullOrEmpty(path)) return _default;
        if (_languages.TryGetValue(path, out var table)) return table;
        var loaded = LoadTable(path);
        if (loaded == null) return _default;
        _languages[path] = loaded;
        return loaded;
    }

    public string _GetText(string key)
    {
        var current = GetCurrStrings();
        if (!current.TryGetValue(key, out object? value) && !ReferenceEquals(current, _default))
            _default.TryGetValue(key, out value);
        return value == null ? key : Convert.ToString(value, CultureInfo.InvariantCulture) ?? key;
    }

    /// <summary>A table resource parsed as a JSON object, or null when it is missing or not an object.</summary>
    private static Dictionary<string, object>? LoadTable(string rPath)
    {
        var asset = Resources.Load<TextAsset>(rPath);
        if (asset == null) return null;
        try { return BuildSettings.Parse(asset.Text, rPath); }
        catch (FormatException) { return null; }
    }
}
