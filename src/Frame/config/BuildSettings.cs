using System.Globalization;
using System.Text.Json;
using Kiln;

namespace Frame;

/// <summary>
/// The build's fixed settings: JSON objects in built-in text resources ("game_setting", "game_config"),
/// read into maps whose values are used through their text form. A missing key is an error where it is used.
/// </summary>
public static class BuildSettings
{
    public const string GameSettingResource = "game_setting";
    public const string GameConfigResource = "game_config";

    /// <summary>Key of the 32-character cipher key of the stored settings, in "game_config".</summary>
    public const string CipherKeyName = "CORE_CONFIG_KEY";

    /// <summary>Key of the session secret offered to the game module, in "game_config".</summary>
    public const string SessionSecretName = "SESSION_SECRET";

    /// <summary>
    /// Key of the update's concurrent download setting, in "game_config": 0 or absent (the default) downloads
    /// the whole pack one bundle at a time; a number from 1 to <see cref="MaxConcurrentDownloads"/> downloads
    /// only the bundles whose cached copy does not match its SHA-256, that many at once, resuming a cut-off one.
    /// </summary>
    public const string ConcurrentDownloadsName = "UPDATE_CONCURRENT_DOWNLOADS";

    /// <summary>The most requests the concurrent download setting may keep running at once.</summary>
    public const int MaxConcurrentDownloads = 16;

    /// <summary>
    /// A whole-number setting read leniently: absent, unreadable or below <paramref name="nMin"/> gives
    /// <paramref name="nFallback"/>, above <paramref name="nMax"/> gives <paramref name="nMax"/>.
    /// </summary>
    public static int Int(Dictionary<string, object>? rTable, string rKey, int nFallback, int nMin, int nMax)
    {
        if (rTable == null || !rTable.TryGetValue(rKey, out object? value)) return nFallback;
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) || number < nMin) return nFallback;
        return Math.Min(number, nMax);
    }

    private static readonly Dictionary<string, Dictionary<string, object>> sOverrides = new();

    /// <summary>
    /// Replaces one setting for this run whenever its table is loaded (the client's command line and its
    /// embedded servers use this; the shipped resource is never changed).
    /// </summary>
    public static void SetOverride(string rResourceName, string rKey, string rValue)
    {
        lock (sOverrides)
        {
            if (!sOverrides.TryGetValue(rResourceName, out var table)) sOverrides[rResourceName] = table = new();
            table[rKey] = rValue;
        }
    }

    public static void ClearOverrides()
    {
        lock (sOverrides) sOverrides.Clear();
    }

    /// <summary>Reads a built-in JSON object resource; a missing or malformed resource is an error naming it.</summary>
    public static Dictionary<string, object> Load(string rResourceName)
    {
        var asset = Resources.Load<TextAsset>(rResourceName)
                    ?? throw new FileNotFoundException("build settings resource \"" + rResourceName + "\" is missing");
        var map = Parse(asset.Text, rResourceName);
        lock (sOverrides)
        {
            if (sOverrides.TryGetValue(rResourceName, out var table))
                foreach (var pair in table) map[pair.Key] = pair.Value;
        }
        return map;
    }

    /// <summary>Parses one settings object; numbers keep their decimal text, nested values their JSON text.</summary>
    public static Dictionary<string, object> Parse(string rJson, string rOrigin)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(rJson, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException("build settings resource \"" + rOrigin + "\" is not valid JSON: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("build settings resource \"" + rOrigin + "\" is not a JSON object");
            var map = new Dictionary<string, object>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                map[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number => member.Value.TryGetInt64(out long l) ? l : member.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => string.Empty,
                    _ => member.Value.GetRawText(),
                };
            }
            return map;
        }
    }

    /// <summary>The text form of a setting; raises a missing-key error naming the key and the table.</summary>
    public static string Text(Dictionary<string, object>? rTable, string rKey, string rTableName)
    {
        if (rTable == null || !rTable.TryGetValue(rKey, out object? value))
            throw new KeyNotFoundException("build setting \"" + rKey + "\" is missing from \"" + rTableName + "\"");
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
    }
}
