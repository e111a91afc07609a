using System.Globalization;
using Base;
using Base.ZephyrJson;

namespace Frame;

/// <summary>
/// The player's stored settings: text keys to text values in one encrypted file, "coreconfig.txt" under the
/// persistent root's "storage" folder, read at boot and rewritten whenever a value changes.
/// </summary>
public sealed class CoreConfigManager : TSingleton<CoreConfigManager>
{
    public const string FileName = "/coreconfig.txt";

    private Dictionary<string, string> globalUserConfig = new();

    private CoreConfigManager()
    {
    }

    /// <summary>Full path of the settings file; empty until <see cref="Initialize"/>.</summary>
    public string CoreConfigPath { get; private set; } = string.Empty;

    /// <summary>The stored settings (read-only view).</summary>
    public IReadOnlyDictionary<string, string> GlobalUserConfig => globalUserConfig;

    public void Initialize()
    {
        InitPath();
        InitGlobalConfig();
        InitSessionSecret();
    }

    /// <summary>
    /// Fills <see cref="UtilTool.SessionSecrect"/> from its build setting (<see cref="BuildSettings.SessionSecretName"/>
    /// of "game_config"). A build without it leaves the secret empty with a warning; the secret itself is never logged.
    /// </summary>
    public static void InitSessionSecret()
    {
        try
        {
            var table = BuildSettings.Load(BuildSettings.GameConfigResource);
            UtilTool.SessionSecrect = BuildSettings.Text(table, BuildSettings.SessionSecretName, BuildSettings.GameConfigResource);
        }
        catch (Exception e) when (e is KeyNotFoundException or FileNotFoundException or FormatException)
        {
            UtilTool.SessionSecrect = string.Empty;
            Debuger.LogWarning("the session secret offered to the game module stays empty: " + e.Message);
        }
    }

    /// <summary>The persistent root, "/storage/", then "/coreconfig.txt": the doubled separator is part of the stored path.</summary>
    public void InitPath()
    {
        CoreConfigPath = PersistentRoot.GetUrl().Replace("file://", "") + "/storage/" + FileName;
    }

    public void InitGlobalConfig()
    {
        if (!File.Exists(CoreConfigPath))
        {
            UtilTool.WriteAllText(CoreConfigPath, string.Empty);
            return;
        }
        try
        {
            string text = File.ReadAllText(CoreConfigPath);
            if (text.Length == 0) return;
            string json = CipherManager.Decrypt(text);
            JsonNode? node = JsonParser.Parse(json);
            if (node is not JsonClass obj)
                throw new FormatException("the stored settings are not a JSON object");
            var map = new Dictionary<string, string>();
            foreach (var pair in obj)
                map[pair.Key] = pair.Value?.Value ?? string.Empty;
            globalUserConfig = map;
        }
        catch (Exception e)
        {
            // A corrupt or foreign file costs the stored settings, never the boot; the file stays until the next save.
            Debuger.LogError(string.Format("-- CoreConfigPath error !! {0} ", e));
        }
    }

    /// <summary>The stored value converted to <typeparamref name="T"/>, or <paramref name="defaultValue"/> when absent.</summary>
    public T GetGlobalsConfig<T>(string key, T defaultValue)
    {
        if (!globalUserConfig.TryGetValue(key, out string? value)) return defaultValue;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.Parse(target, value);
        return (T)Convert.ChangeType(value, target, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Stores a value and saves the file at once. An empty key (the stored form drops it), and a key or
    /// value that the stored form cannot carry (it is written unescaped, so a double quote would make the
    /// whole file unreadable at the next start), is refused with an error, leaving the map and the file as
    /// they were.
    /// </summary>
    public void SetGlobalConfig(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("a stored setting needs a non-empty key: the settings file has no form for an empty one", nameof(key));
        value ??= string.Empty;
        string? problem = FindUncarriable(key) ?? FindUncarriable(value);
        if (problem != null)
            throw new ArgumentException("stored setting \"" + key + "\" cannot hold " + problem + ": the settings file would no longer read back");
        globalUserConfig[key] = value;
        SaveGlobalConfig();
    }

    public void SaveGlobalConfig()
    {
        if (globalUserConfig.Count == 0) return;
        var node = new JsonClass();
        foreach (var pair in globalUserConfig) node.Add(pair.Key, new JsonData(pair.Value));
        UtilTool.WriteAllText(CoreConfigPath, CipherManager.Encrypt(node.ToStringDump()));
    }

    /// <summary>Empties the map in memory only.</summary>
    public void Clear() => globalUserConfig.Clear();

    /// <summary>
    /// What in <paramref name="text"/> would not survive the unescaped stored form, or null: the text is
    /// written as it stands and read back with the settings reader, and must come back unchanged.
    /// </summary>
    private static string? FindUncarriable(string text)
    {
        if (text.Contains('"')) return "a double quote";
        var probe = new JsonClass();
        probe.Add(text.Length == 0 ? "k" : text, new JsonData(text));
        JsonNode? back = JsonParser.Parse(probe.ToStringDump());
        if (back is JsonClass obj && obj.Count == 1)
        {
            foreach (var pair in obj)
                if (pair.Key == (text.Length == 0 ? "k" : text) && (pair.Value?.Value ?? string.Empty) == text) return null;
        }
        return "this text (it does not read back as written)";
    }
}
