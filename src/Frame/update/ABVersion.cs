/*
 * Holds one version manifest in memory and converts it to and from its file text. Reading goes
 * from Load or Download through Fill, FromFileText and FromJson to ReadJson, which moves one
 * forward-only Utf8JsonReader through the helpers by ref. A helper that reads a value starts on
 * its first token and leaves the reader on its last, so the caller's following Next lands on the
 * next member or the closing token. Writing goes from ToJson through ToFileText to Save. Both
 * directions spell out the member names separately, so a rename must be made in both.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Base;

namespace Frame;

/// <summary>
/// A whole version manifest: every bundle of one resource pack, keyed by bundle name. The file is the
/// Base64 text of a ZIP whose one entry "tmp.zip" holds the manifest as compact JSON.
/// </summary>
public sealed class ABVersion : SerializerBinary
{
    public const string ABVersion_File_Json = "ABVersion.Json";
    public const string ABVersion_File_Bin = "ABVersionConver.Bin";
    public const string ABVersion_File_MD5 = "ABVersion_MD5.Bin";
    /// <summary>
    /// The three names ending in _Add are format strings: slot 0 has to be filled, as with
    /// string.Format, before they name a file.
    /// </summary>
    public const string ABVersion_File_Json_Add = "ABVersion_{0}.Json";
    public const string ABVersion_File_Bin_Add = "ABVersionConver_{0}.Bin";
    public const string ABVersion_File_MD5_Add = "ABVersion_MD5_{0}.Bin";

    /// <summary>Result of a manifest load.</summary>
    public sealed class LoaderRequest
    {
        /// <summary>
        /// Null until Fill has parsed the text; a request returned by Load or Download has it set.
        /// </summary>
        public ABVersion? Version;
        public string Url = string.Empty;
    }

    /// <summary>
    /// Null and empty are kept apart: null is written as JSON null and read back as null, an empty
    /// map as {}. A manifest without the member also leaves this null.
    /// </summary>
    public Dict<string, ABVersionEntry>? Entries;
    public int ResVersion;
    public string GameVersion = string.Empty;

    /// <summary>
    /// Gives null when no map is loaded; with a map, a name it lacks is answered by the indexer of
    /// Dict.
    /// </summary>
    public ABVersionEntry? GetEntry(string rABName) => Entries?[rABName];

    /// <summary>
    /// Carries the two scalar fields and leaves Entries out; the entries travel in the JSON form.
    /// No field names are stored, so Deserialize must read the same fields in the same order.
    /// </summary>
    public override void Serialize(BinaryWriter rWriter)
    {
        ValueTypeSerialize.Serialize(rWriter, ResVersion);
        ValueTypeSerialize.Serialize(rWriter, GameVersion);
    }

    /// <summary>
    /// Leaves Entries as it was, so an instance that already held a map keeps it beside the newly
    /// read numbers.
    /// </summary>
    public override void Deserialize(BinaryReader rReader)
    {
        ResVersion = ValueTypeDeserialize.Deserialize(rReader, 0);
        GameVersion = ValueTypeDeserialize.Deserialize(rReader, string.Empty);
    }

    /// <summary>Reads a manifest from a local address ("file://").</summary>
    public static async Task<LoaderRequest?> Load(string rURL)
    {
        var request = new LoaderRequest { Url = rURL };
        WWWAssist.WWWLoaderRequest file = await WWWAssist.LoadFile(rURL);
        return Fill(request, file.Text);
    }

    /// <summary>Reads a manifest from the update server (the update itself fetches it with its failures named, see <see cref="HotfixUpdater"/>).</summary>
    public static async Task<LoaderRequest?> Download(string rURL)
    {
        Debuger.Log((object)rURL);
        var request = new LoaderRequest { Url = rURL };
        WebRequestAssist.WebLoaderRequest file = await WebRequestAssist.DownloadFile(rURL);
        return Fill(request, file.Text);
    }

    /// <summary>
    /// Missing or empty text gives null instead of a request, which callers must check for. Text
    /// that is present but damaged is not turned into null: the exception from FromFileText passes
    /// through Load or Download to whoever awaits them.
    /// </summary>
    private static LoaderRequest? Fill(LoaderRequest rRequest, string? rText)
    {
        if (string.IsNullOrEmpty(rText)) return null;
        rRequest.Version = FromFileText(rText);
        return rRequest;
    }

    /// <summary>Decodes the manifest file text; raises on bad Base64, a ZIP without an entry, or bad JSON.</summary>
    public static ABVersion FromFileText(string rText)
    {
        // Undoes ToFileText from the outside in: Base64 first, then the ZIP. White space inside
        // the Base64 text is ignored by the conversion. A FormatException raised here lies outside
        // the try of FromJson, so it reaches the caller unwrapped.
        byte[] json = UtilTool.BytesDeCompass(Convert.FromBase64String(rText), null)
            ?? throw new InvalidDataException("manifest file holds no archive entry");
        return FromJson(json);
    }

    /// <summary>The manifest file text: JSON, then the ZIP and Base64 layers.</summary>
    public string ToFileText() => UtilTool.StringCompass(ToJson(), null);

    /// <summary>Writes the manifest file to <paramref name="rPath"/>, replacing it.</summary>
    public void Save(string rPath) => UtilTool.WriteAllText(rPath, ToFileText());

    /// <summary>
    /// With SkipValidation the writer does not check the structure, so a missing end call or a
    /// value without its name would yield broken JSON silently. ToJson and WriteEntry must pair
    /// their start and end calls themselves.
    /// </summary>
    private static readonly JsonWriterOptions sWriterOptions = new JsonWriterOptions
    {
        Indented = false,
        // Bundle names stay readable in the file (no \uXXXX for every non-ASCII letter).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>Compact JSON: "Entries", "ResVersion", "GameVersion"; entry members N V M C S D A L P B E.</summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer holds back bytes until it is flushed, and disposing it does that. The buffer
        // may therefore be read only after this block; inside it, the end of the text could still
        // be missing.
        using (var writer = new Utf8JsonWriter(buffer, sWriterOptions))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("Entries");
            if (Entries == null) writer.WriteNullValue();
            else
            {
                writer.WriteStartObject();
                foreach (CKeyValuePair<string, ABVersionEntry> pair in Entries)
                {
                    // The map key becomes the member name. It is not compared with the entry's own
                    // N, here or in ReadEntries, so code that renames a bundle has to change both.
                    writer.WritePropertyName(pair.Key);
                    WriteEntry(writer, pair.Value);
                }
                writer.WriteEndObject();
            }
            writer.WriteNumber("ResVersion", ResVersion);
            WriteText(writer, "GameVersion", GameVersion);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteEntry(Utf8JsonWriter writer, ABVersionEntry? rEntry)
    {
        if (rEntry == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        WriteText(writer, "N", rEntry.N);
        writer.WriteNumber("V", rEntry.V);
        WriteText(writer, "M", rEntry.M);
        writer.WriteNumber("C", rEntry.C);
        writer.WriteNumber("S", rEntry.S);
        writer.WritePropertyName("D");
        if (rEntry.D == null) writer.WriteNullValue();
        else
        {
            writer.WriteStartArray();
            // A null element is written as null, but ReadTexts turns it into an empty string, so
            // the array keeps its length and positions through a round trip.
            foreach (string? d in rEntry.D)
            {
                if (d == null) writer.WriteNullValue();
                else writer.WriteStringValue(d);
            }
            writer.WriteEndArray();
        }
        writer.WriteNumber("A", rEntry.A);
        writer.WriteNumber("L", rEntry.L);
        writer.WriteNumber("P", rEntry.P);
        WriteText(writer, "B", rEntry.B);
        WriteText(writer, "E", rEntry.E);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Keeps null and the empty string distinct in the file: null gives "M":null, empty gives
    /// "M":"".
    /// </summary>
    private static void WriteText(Utf8JsonWriter writer, string rName, string? rValue)
    {
        if (rValue == null) writer.WriteNull(rName);
        else writer.WriteString(rName, rValue);
    }

    /// <summary>
    /// Comments are dropped inside the reader, so Next does not return a comment token and the
    /// parsing loops need no case for one.
    /// </summary>
    private static readonly JsonReaderOptions sReaderOptions = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses manifest JSON: members in any order, unknown members ignored, absent members at their defaults.</summary>
    public static ABVersion FromJson(string rJson) => FromJson(Encoding.UTF8.GetBytes(rJson));

    /// <summary>
    /// As <see cref="FromJson(string)"/>, from UTF-8 bytes. Malformed JSON, and a member of the wrong kind or
    /// out of its number range, raises <see cref="JsonException"/> (the reader's own error inside it).
    /// </summary>
    public static ABVersion FromJson(ReadOnlySpan<byte> rUtf8)
    {
        try
        {
            return ReadJson(rUtf8);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The typed getters raise these two kinds: "V":"3" gives InvalidOperationException
            // because the token is a string, "V":1.5 gives FormatException because it does not fit
            // an int. Wrapping them lets callers catch JsonException alone for both; a
            // JsonException from the parser itself passes the filter untouched.
            throw new JsonException("manifest JSON holds a member of the wrong kind: " + e.Message, e);
        }
    }

    private static ABVersion ReadJson(ReadOnlySpan<byte> rUtf8)
    {
        var reader = new Utf8JsonReader(rUtf8, sReaderOptions);
        var version = new ABVersion();
        Expect(ref reader, JsonTokenType.StartObject);
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            string name = PropertyName(ref reader);
            // Steps from the name to its value, which is where each case below expects the reader.
            // The name had to be copied out first, because this call replaces the current token.
            Next(ref reader);
            switch (name)
            {
                case "Entries":
                    version.Entries = ReadEntries(ref reader);
                    break;
                case "ResVersion":
                    version.ResVersion = reader.TokenType == JsonTokenType.Null ? 0 : reader.GetInt32();
                    break;
                case "GameVersion":
                    version.GameVersion = reader.TokenType == JsonTokenType.Null ? string.Empty : reader.GetString()!;
                    break;
                default:
                    // On an object or array this moves to its matching end token, and on a plain
                    // value it stays put. Without it, the members of an unknown nested object
                    // would be taken for members of the manifest.
                    reader.Skip();
                    break;
            }
        }
        return version;
    }

    private static Dict<string, ABVersionEntry>? ReadEntries(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("manifest \"Entries\" is not an object");
        var entries = new Dict<string, ABVersionEntry>();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            string key = PropertyName(ref reader);
            Next(ref reader);
            // A member name given twice is a damaged file: the map's duplicate-key error says so.
            entries.Add(key, ReadEntry(ref reader));
        }
        return entries;
    }

    /// <summary>
    /// Fields start at their defaults and a null value sets the default again, so an absent member
    /// and a null one give the same entry. If a letter is repeated, the last value wins. The entry
    /// itself must be an object; null raises JsonException.
    /// </summary>
    private static ABVersionEntry ReadEntry(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("manifest entry is not an object");
        var entry = new ABVersionEntry();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("manifest JSON holds a value where a member name belongs");
            // Member names are single letters: read the letter without making a string of it.
            byte letter = reader.ValueSpan.Length == 1 && !reader.ValueIsEscaped ? reader.ValueSpan[0] : (byte)0;
            // The letter has to be taken before this step, since ValueSpan then shows the value. A
            // longer name such as "Name", or a letter written as an escape, gives 0 and ends in
            // the default case, which skips it.
            Next(ref reader);
            bool isNull = reader.TokenType == JsonTokenType.Null;
            switch (letter)
            {
                case (byte)'N': entry.N = isNull ? null : reader.GetString(); break;
                case (byte)'V': entry.V = isNull ? 0 : reader.GetInt32(); break;
                case (byte)'M': entry.M = isNull ? null : reader.GetString(); break;
                case (byte)'C': entry.C = isNull ? 0 : reader.GetUInt32(); break;
                case (byte)'S': entry.S = isNull ? 0 : reader.GetInt64(); break;
                case (byte)'D': entry.D = isNull ? null : ReadTexts(ref reader); break;
                case (byte)'A': entry.A = isNull ? 0 : reader.GetInt32(); break;
                case (byte)'L': entry.L = isNull ? 0 : reader.GetInt32(); break;
                case (byte)'P': entry.P = isNull ? 0 : reader.GetInt32(); break;
                case (byte)'B': entry.B = isNull ? null : reader.GetString(); break;
                case (byte)'E': entry.E = isNull ? null : reader.GetString(); break;
                default: reader.Skip(); break;
            }
        }
        return entry;
    }

    /// <summary>
    /// Sizes zero and one return without building a list. For ["a",null,"c"], first is "a", the
    /// second Next stops on null, the list opens with "a", and the loop adds "" and "c" before the
    /// end token. The loop tests last because the reader already stands on an unread element when
    /// it starts. An element that is neither text nor null makes GetString raise, which FromJson
    /// wraps.
    /// </summary>
    private static string[] ReadTexts(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("manifest \"D\" is not an array");
        if (Next(ref reader) == JsonTokenType.EndArray) return Array.Empty<string>();
        string first = reader.TokenType == JsonTokenType.Null ? string.Empty : reader.GetString()!;
        if (Next(ref reader) == JsonTokenType.EndArray) return new[] { first };
        var texts = new List<string>(4) { first };
        do texts.Add(reader.TokenType == JsonTokenType.Null ? string.Empty : reader.GetString()!);
        while (Next(ref reader) != JsonTokenType.EndArray);
        return texts.ToArray();
    }

    /// <summary>
    /// Single place where the reader advances by one token. Running out of input becomes an
    /// exception, so the loops that wait for an end token cannot spin on a truncated file.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("manifest JSON ends early");
        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType rType)
    {
        if (Next(ref reader) != rType) throw new JsonException("manifest JSON is not an object");
    }

    /// <summary>
    /// Reads the current token without advancing. GetString resolves escapes, so an escaped
    /// spelling of "Entries" or of a bundle name still matches, unlike the raw one-byte comparison
    /// in ReadEntry.
    /// </summary>
    private static string PropertyName(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("manifest JSON holds a value where a member name belongs");
        return reader.GetString()!;
    }
}
