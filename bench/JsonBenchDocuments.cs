using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>
/// The documents the JSON benchmarks share, built from a fixed seed: plain JSON without escape sequences,
/// so every reader measured reads the same text the same way.
/// </summary>
public static class JsonBenchDocuments
{
    public const string SETTINGS_2KB = "settings-2KB";
    public const string MANIFEST_200KB = "manifest-200KB";
    public const string ARRAY_1MB = "array-1MB";
    public const string MANIFEST_2MB = "manifest-2MB";

    public static string Get(string rName) => rName switch
    {
        SETTINGS_2KB => Settings(),
        MANIFEST_200KB => Manifest(1_000),
        ARRAY_1MB => Units(1_000_000),
        MANIFEST_2MB => Manifest(10_000),
        _ => throw new ArgumentException("unknown document " + rName),
    };

    /// <summary>A settings object of about 2 KB: flat members of every scalar kind, a few lists and one nested group.</summary>
    public static string Settings()
    {
        var rng = new Random(11);
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < 52; i++)
        {
            sb.Append("  \"setting_").Append(i.ToString("D2", CultureInfo.InvariantCulture)).Append("\": ");
            switch (i % 4)
            {
                case 0: sb.Append(rng.Next(100_000)); break;
                case 1: sb.Append('"').Append("value text ").Append(rng.Next(1000)).Append('"'); break;
                case 2: sb.Append(rng.Next(2) == 0 ? "true" : "false"); break;
                default: sb.Append((rng.NextDouble() * 100).ToString("F3", CultureInfo.InvariantCulture)); break;
            }
            sb.Append(",\n");
        }
        sb.Append("  \"servers\": [\"10.0.0.1\", \"10.0.0.2\", \"10.0.0.3\"],\n");
        sb.Append("  \"audio\": {\"music\": 0.8, \"effects\": 1.0, \"muted\": false}\n}");
        return sb.ToString();
    }

    /// <summary>A manifest-like object: one member per bundle, each an object of short keys (about 200 bytes a member).</summary>
    public static string Manifest(int rMembers)
    {
        var rng = new Random(22);
        var sb = new StringBuilder(rMembers * 210);
        sb.Append('{');
        for (int i = 0; i < rMembers; i++)
        {
            if (i > 0) sb.Append(',');
            string name = "assets/bundles/ui_panel_" + i.ToString("D5", CultureInfo.InvariantCulture) + ".ab";
            sb.Append('"').Append(name).Append("\":{\"N\":\"").Append(name)
              .Append("\",\"V\":").Append(rng.Next(1, 40))
              .Append(",\"M\":\"").Append(rng.NextInt64().ToString("x16", CultureInfo.InvariantCulture))
              .Append(rng.NextInt64().ToString("x16", CultureInfo.InvariantCulture))
              .Append("\",\"S\":").Append(rng.Next(1_000, 5_000_000))
              .Append(",\"C\":").Append((uint)rng.Next())
              .Append(",\"D\":[\"shared_").Append(rng.Next(50)).Append(".ab\",\"fonts.ab\"]}");
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>An array of unit records of about <paramref name="rBytes"/> characters.</summary>
    public static string Units(int rBytes)
    {
        var rng = new Random(33);
        var sb = new StringBuilder(rBytes + 256);
        sb.Append('[');
        for (int i = 0; sb.Length < rBytes; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"unit_").Append(rng.Next(10_000)).Append('"')
              .Append(",\"hp\":").Append(rng.Next(1, 5000))
              .Append(",\"pos\":[").Append((rng.NextDouble() * 1000).ToString("F2", CultureInfo.InvariantCulture)).Append(',')
              .Append((rng.NextDouble() * 1000).ToString("F2", CultureInfo.InvariantCulture)).Append(",0]")
              .Append(",\"alive\":").Append(rng.Next(4) != 0 ? "true" : "false")
              .Append(",\"tags\":[\"t").Append(rng.Next(20)).Append("\",\"t").Append(rng.Next(20)).Append("\"]}");
        }
        sb.Append(']');
        return sb.ToString();
    }
}
