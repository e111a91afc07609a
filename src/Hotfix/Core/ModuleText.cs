using System.Text.Json;
using Base;
using Frame;
using Kiln;

namespace Hotfix.Core;

/// <summary>
/// The module's language table: a JSON object of key → text in the lobby bundle, one file per language
/// ("lang_zh_CN.json", "lang_en_US.json"). It is handed to the game's language service as well, so
/// localized labels of the module's screens show it. A key missing from the table shows as itself.
/// </summary>
public static class ModuleText
{
    private static Dictionary<string, string> sTable = new();

    public static int Count => sTable.Count;

    /// <summary>The language of the table loaded last (the lobby's settings switch it).</summary>
    public static SystemLanguage Language { get; set; } = SystemLanguage.ChineseSimplified;

    /// <summary>The language the settings switch to from <paramref name="eLanguage"/>: English and Chinese, in turn.</summary>
    public static SystemLanguage Other(SystemLanguage eLanguage) =>
        eLanguage == SystemLanguage.English ? SystemLanguage.ChineseSimplified : SystemLanguage.English;

    /// <summary>The asset name of the table for <paramref name="eLanguage"/>; Chinese for anything but English.</summary>
    public static string AssetName(SystemLanguage eLanguage) =>
        eLanguage == SystemLanguage.English ? "lang_en_US.json" : "lang_zh_CN.json";

    /// <summary>Reads the table from <paramref name="rJson"/>; an unreadable table leaves the keys showing.</summary>
    public static void Load(string? rJson)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(string.IsNullOrEmpty(rJson) ? "{}" : rJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the table is not a JSON object");
            foreach (JsonProperty item in doc.RootElement.EnumerateObject())
                table[item.Name] = item.Value.ValueKind == JsonValueKind.String ? item.Value.GetString()! : item.Value.GetRawText();
        }
        catch (JsonException e)
        {
            Debuger.LogError("Hotfix: language table unreadable: " + e.Message);
        }
        sTable = table;
        MultiLanguage.Instance.SetData(new Dictionary<string, string>(table, StringComparer.Ordinal));
    }

    public static string Get(string rKey) => sTable.TryGetValue(rKey, out string? text) ? text : rKey;

    public static string Format(string rKey, params object?[] rArgs)
    {
        string text = Get(rKey);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, rArgs); }
        catch (FormatException) { return text; }
    }

    /// <summary>Whether the table has <paramref name="rKey"/>.</summary>
    public static bool Has(string rKey) => sTable.ContainsKey(rKey);
}
