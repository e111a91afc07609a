using System.Globalization;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Small persistent preferences (integers, floats, texts) by key, kept in "PlayerPrefs.json" in the
/// persistent data folder. Changes live in memory until <see cref="Save"/> (also run when the application
/// quits). A save writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// leaves either the old file or the new one, never a torn one. Any thread may call it.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    private static readonly object sGate = new();
    private static Dictionary<string, int>? sInts;
    private static Dictionary<string, float> sFloats = new();
    private static Dictionary<string, string> sStrings = new();
    private static bool sDirty;

    /// <summary>The file the preferences are kept in.</summary>
    public static string FilePath => Application.PersistentDataPath + "/" + FileName;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (sGate) return Ints().TryGetValue(key, out int value) ? value : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sGate)
        {
            Dictionary<string, int> ints = Ints();
            sFloats.Remove(key);
            sStrings.Remove(key);
            ints[key] = value;
            sDirty = true;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (sGate)
        {
            Ints();
            return sFloats.TryGetValue(key, out float value) ? value : defaultValue;
        }
    }

    /// <summary>
    /// Stores a finite float. NaN and the infinities have no form in the file; they are refused with
    /// <see cref="ArgumentOutOfRangeException"/>, and what was stored under the key stays.
    /// </summary>
    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "preference \"" + key + "\" must be a finite number");
        lock (sGate)
        {
            Ints().Remove(key);
            sStrings.Remove(key);
            sFloats[key] = value;
            sDirty = true;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (sGate)
        {
            Ints();
            return sStrings.TryGetValue(key, out string? value) ? value : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (sGate)
        {
            Ints().Remove(key);
            sFloats.Remove(key);
            sStrings[key] = value;
            sDirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (sGate) return Ints().ContainsKey(key) || sFloats.ContainsKey(key) || sStrings.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (sGate)
        {
            if (Ints().Remove(key) | sFloats.Remove(key) | sStrings.Remove(key)) sDirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (sGate)
        {
            Ints().Clear();
            sFloats.Clear();
            sStrings.Clear();
            sDirty = true;
        }
    }

    /// <summary>Writes the preferences to disk if they changed since the last save.</summary>
    public static void Save()
    {
        lock (sGate)
        {
            if (sInts == null || !sDirty) return;
            string path = FilePath;
            string temp = path + ".tmp";
            try
            {
                Write(temp);
            }
            catch
            {
                // Nothing half-written stays beside the file; the changes stay in memory for the next save.
                try { File.Delete(temp); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                throw;
            }
            File.Move(temp, path, overwrite: true);
            sDirty = false;
        }
    }

    // Under the gate, with the table loaded.
    private static void Write(string temp)
    {
        using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("int");
            foreach (KeyValuePair<string, int> pair in sInts!) writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteStartObject("float");
            foreach (KeyValuePair<string, float> pair in sFloats) writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteStartObject("string");
            foreach (KeyValuePair<string, string> pair in sStrings) writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Forgets what is in memory (unsaved changes included); the next access reads the file again.</summary>
    internal static void Unload()
    {
        lock (sGate)
        {
            sInts = null;
            sFloats = new Dictionary<string, float>();
            sStrings = new Dictionary<string, string>();
            sDirty = false;
        }
    }

    // The reader turns a number beyond the float range into an infinity; in the file it is as corrupt as text.
    private static float FiniteSingle(JsonProperty p)
    {
        float value = p.Value.GetSingle();
        if (!float.IsFinite(value)) throw new FormatException("float preference \"" + p.Name + "\" is out of range: " + p.Value.GetRawText());
        return value;
    }

    private static Dictionary<string, int> Ints()
    {
        if (sInts != null) return sInts;
        sInts = new Dictionary<string, int>();
        sFloats = new Dictionary<string, float>();
        sStrings = new Dictionary<string, string>();
        string path = FilePath;
        // A temporary file left by a crash mid-save is incomplete by definition; the real file is intact.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (IOException) { }
        if (!File.Exists(path)) return sInts;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = doc.RootElement;
            if (root.TryGetProperty("int", out JsonElement ints))
                foreach (JsonProperty p in ints.EnumerateObject()) sInts[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("float", out JsonElement floats))
                foreach (JsonProperty p in floats.EnumerateObject()) sFloats[p.Name] = FiniteSingle(p);
            if (root.TryGetProperty("string", out JsonElement strings))
                foreach (JsonProperty p in strings.EnumerateObject()) sStrings[p.Name] = p.Value.GetString() ?? string.Empty;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // Keep the unreadable file for inspection rather than overwriting it at the next save.
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Debug.LogWarning("the preferences file " + path + " cannot be read (" + e.Message + "); it is kept as " + aside + " and the preferences start empty");
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { }
            sInts.Clear();
            sFloats.Clear();
            sStrings.Clear();
        }
        return sInts;
    }
}
