using System.Text.RegularExpressions;

namespace Frame;

/// <summary>
/// Hides the secrets of SDK payloads in log lines: the game key of the SDK's set-up, the signature of a
/// payment order and the session of a login. Only the logged copy changes; what is sent stays whole.
/// </summary>
public static partial class SDKLogMask
{
    public const string Masked = "***";

    /// <summary>Keys whose values never reach the log.</summary>
    public static readonly string[] SecretKeys = { "gamekey", "orderSign", "session" };

    /// <summary>
    /// <paramref name="json"/> with the value of every secret key replaced by "***". Works on any text, so
    /// a malformed payload is masked as well as a well-formed one.
    /// </summary>
    public static string Mask(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? string.Empty;
        return SecretValue().Replace(json, "$1\"" + Masked + "\"");
    }

    // A secret key (with its quotes and colon) followed by a string, number or bare word value.
    [GeneratedRegex("(\"(?:gamekey|orderSign|session)\"\\s*:\\s*)(?!null\\b)(?:\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();
}
