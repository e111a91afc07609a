using System.Globalization;
using System.Text.Json;

namespace Client.Tests;

/// <summary>The module's Chinese language table as shipped in its pack, for the texts the lobby must show.</summary>
public static class LobbyText
{
    private static readonly Lazy<Dictionary<string, string>> sTable = new(() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(ModuleHarness.RepoFile("src", "Hotfix", "Pack", "lang_zh_CN.json")))!);

    public static string Get(string rKey) => sTable.Value[rKey];

    public static string Format(string rKey, params object[] rArgs) => string.Format(CultureInfo.InvariantCulture, Get(rKey), rArgs);

    /// <summary>A colour the module's lobby uses, read from its view type.</summary>
    public static Kiln.Color Colour(object rLobby, string rName) =>
        (Kiln.Color)rLobby.GetType().GetField(rName, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
}
