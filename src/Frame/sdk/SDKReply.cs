/*
 * Turns a JSON reply into one bool or int, also accepting values that arrive quoted as text. Both
 * readers go through Find, which parses the reply and returns the value together with the document
 * behind it; the reader then checks the kind and disposes the document.
 */
using System.Globalization;
using System.Text.Json;

namespace Frame;

/// <summary>
/// Reads the one value a query needs from the Android side's JSON reply. A reply that is empty, not a
/// JSON object, lacks the key or holds a value of another kind raises <see cref="FormatException"/>.
/// </summary>
internal static class SDKReply
{
    public static bool ReadBool(string operation, string? reply, string key)
    {
        JsonElement value = Find(operation, reply, key, out JsonDocument doc);
        using (doc)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                // Quoted text counts in any letter case: "True" gives true, while "1" falls
                // through to the throw.
                case JsonValueKind.String when bool.TryParse(value.GetString(), out bool b): return b;
            }
            throw Bad(operation, "\"" + key + "\" is not a bool: " + value.GetRawText());
        }
    }

    public static int ReadInt(string operation, string? reply, string key)
    {
        JsonElement value = Find(operation, reply, key, out JsonDocument doc);
        using (doc)
        {
            // A number such as 1.5 or 3000000000 does not fit an int and ends at the throw.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)) return n;
            // Only a leading sign is allowed: "-7" gives -7, but " 7" and "1,000" raise.
            if (value.ValueKind == JsonValueKind.String &&
                int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
            throw Bad(operation, "\"" + key + "\" is not an integer: " + value.GetRawText());
        }
    }

    /// <summary>
    /// On success the caller owns doc and must finish with the value before disposing it, since the
    /// element reads from the document's memory.
    /// </summary>
    private static JsonElement Find(string operation, string? reply, string key, out JsonDocument doc)
    {
        if (string.IsNullOrWhiteSpace(reply)) throw Bad(operation, "the Android side gave an empty reply");
        try { doc = JsonDocument.Parse(reply); }
        catch (JsonException e) { throw Bad(operation, "the reply is not JSON: " + e.Message); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw Bad(operation, "the reply is not a JSON object");
        }
        // Key matching is case-sensitive, and the last of duplicate keys wins.
        if (!doc.RootElement.TryGetProperty(key, out JsonElement value))
        {
            doc.Dispose();
            throw Bad(operation, "the reply has no \"" + key + "\"");
        }
        return value;
    }

    private static FormatException Bad(string operation, string why) => new(operation + ": " + why);
}
