/*
 * Turns a JSON text into one checked set of battle rules, read-only to its callers. Load takes the
 * text from a file and Default from the assembly's embedded resource; both end in Parse, which
 * does the checking. Parse reads the unit types before the spawn list, which names them, and the
 * map size before the obstacles, which must fit inside it. The small readers at the bottom each
 * fetch one field and throw a BattleRulesException at the first wrong value, so Parse returns
 * either a complete object or nothing. Limits that span several fields are checked last, once the
 * object is filled.
 */
using System.Globalization;
using System.Text.Json;

namespace Hotfix.Battle;

/// <summary>
/// The rules of a battle room, read from a JSON text (battle_rules.json in the module's pack): the map,
/// the tick, the command rate, the room's caps, the unit types and the units each player starts with.
/// <see cref="Parse"/> checks every field and names the first one that is wrong.
/// </summary>
public sealed class BattleRules
{
    /// <summary>The file name of the rules in the pack and next to the server.</summary>
    public const string FILE_NAME = "battle_rules.json";
    /// <summary>Largest map side: positions go on the wire as 16-bit hundredths.</summary>
    public const float MAX_MAP_SIZE = 650f;
    /// <summary>
    /// Must stay within 256, because ReadType casts a type's list position to the byte in
    /// BattleUnitType.Index.
    /// </summary>
    public const int MAX_UNIT_TYPES = 32;
    /// <summary>
    /// Upper bound for maxPlayersPerRoom in the rules, whose lower bound is 2.
    /// </summary>
    public const int MAX_PLAYERS = 8;
    /// <summary>
    /// Longest obstacle list ReadObstacles accepts; an empty list is accepted too.
    /// </summary>
    public const int MAX_OBSTACLES = 64;

    /// <summary>
    /// Width along x, from 1 to MAX_MAP_SIZE; obstacle x positions and widths are checked against
    /// it.
    /// </summary>
    public float MapWidth { get; private init; }
    /// <summary>
    /// Depth along z, with the same range as the width; obstacle z positions and depths are checked
    /// against it.
    /// </summary>
    public float MapDepth { get; private init; }
    /// <summary>
    /// Ticks a second, 1 to 50. Parse refuses 0, which TickMs relies on because it divides by this.
    /// </summary>
    public int TickRate { get; private init; }
    /// <summary>The state goes to the clients every this many ticks.</summary>
    public int SnapshotEvery { get; private init; }
    /// <summary>
    /// Commands a player may send in one second, 1 to 1000.
    /// </summary>
    public int CommandsPerSecond { get; private init; }
    /// <summary>
    /// From 2 to MAX_PLAYERS. Together with MaxUnitsPerPlayer it decides the largest state message,
    /// so raising either can make Parse refuse the rules.
    /// </summary>
    public int MaxPlayersPerRoom { get; private init; }
    /// <summary>
    /// From 1 to 1000, and never below the number of units in Spawn when the rules come from Parse.
    /// </summary>
    public int MaxUnitsPerPlayer { get; private init; }
    /// <summary>
    /// In map units, 0.01 to 10; one radius serves every unit type.
    /// </summary>
    public float UnitRadius { get; private init; }
    /// <summary>
    /// A type's place in this list equals its Index, so the order in the JSON text decides the
    /// number used on the wire.
    /// </summary>
    public IReadOnlyList<BattleUnitType> UnitTypes { get; private init; } = Array.Empty<BattleUnitType>();
    /// <summary>The boxes on the map (none when the rules name none).</summary>
    public IReadOnlyList<BattleObstacle> Obstacles { get; private init; } = Array.Empty<BattleObstacle>();
    /// <summary>The types of the units every player starts with, in spawn order.</summary>
    public IReadOnlyList<BattleUnitType> Spawn { get; private init; } = Array.Empty<BattleUnitType>();

    /// <summary>
    /// The first 8 bytes (little-endian) of the SHA-256 of the rules text: the server sends its own in the
    /// join answer, so a client that shows other rules than the room plays can say so.
    /// </summary>
    public ulong Digest { get; private init; }

    /// <summary>The digest of a rules text as <see cref="Digest"/> has it.</summary>
    public static ulong DigestOf(string sText) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sText)));

    /// <summary>Milliseconds between two ticks.</summary>
    public int TickMs => 1000 / TickRate;
    /// <summary>
    /// Built on the whole milliseconds of TickMs, so both agree on the length of a tick: a rate of
    /// 30 gives 1000 / 30 = 33 ms and 0.033 s, not 0.0333 s.
    /// </summary>
    public float TickSeconds => TickMs / 1000f;

    /// <summary>The rules in <paramref name="sPath"/>; a missing or unreadable file is a <see cref="BattleRulesException"/> too.</summary>
    public static BattleRules Load(string sPath)
    {
        // Declared outside the first try because reading and parsing are guarded separately, each
        // with its own kinds of failure.
        string sText;
        try
        {
            sText = File.ReadAllText(sPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Callers need to catch only one exception type; the cause stays available as the
            // inner exception.
            throw new BattleRulesException("battle rules " + sPath + ": " + e.Message, e);
        }
        try
        {
            return Parse(sText);
        }
        catch (BattleRulesException e)
        {
            // Parse knows the field but not the file, so its message is wrapped to put the path in
            // front.
            throw new BattleRulesException("battle rules " + sPath + ": " + e.Message, e);
        }
    }

    /// <summary>The rules shipped with the server (the same text as the pack's file).</summary>
    public static BattleRules Default()
    {
        using Stream? rStream = typeof(BattleRules).Assembly.GetManifestResourceStream(FILE_NAME);
        // GetManifestResourceStream gives null, not an exception, when no resource has that exact
        // name.
        if (rStream == null) throw new BattleRulesException("the server carries no " + FILE_NAME);
        // StreamReader drops a leading byte order mark, as File.ReadAllText does in Load, so a
        // mark does not change the digest. Any other difference in the text, even a line ending,
        // does.
        using var rReader = new StreamReader(rStream);
        return Parse(rReader.ReadToEnd());
    }

    /// <summary>
    /// Checks run from the outside in: JSON syntax, then the allowed keys, then each field, then
    /// the limits that combine fields. Only the first problem is reported, so a text with several
    /// mistakes has to be corrected one at a time.
    /// </summary>
    public static BattleRules Parse(string sText)
    {
        JsonDocument rDoc;
        try
        {
            // The default options refuse comments and trailing commas. The layout nests only three
            // levels deep (rules, list, entry), well under the depth limit of 16.
            rDoc = JsonDocument.Parse(sText, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // The parser's own message is kept because it says where in the text the syntax
            // breaks.
            throw new BattleRulesException("not valid JSON: " + e.Message, e);
        }
        // The JsonElements read below are valid only until the document is disposed, so the rules
        // keep strings, numbers and new objects, never an element.
        using (rDoc)
        {
            JsonElement r = rDoc.RootElement;
            RequireObject(r, "the rules");
            // A new top-level field must be added to this list as well as read below, or every
            // text that uses it is refused as having an unknown field.
            OnlyKeys(r, "the rules", "map", "tickRate", "snapshotEvery", "commandsPerSecond", "maxPlayersPerRoom", "maxUnitsPerPlayer", "unitRadius", "unitTypes", "spawn", "obstacles");
            JsonElement rMap = Field(r, "map", "the rules");
            RequireObject(rMap, "map");
            OnlyKeys(rMap, "map", "width", "depth");

            JsonElement rTypes = Field(r, "unitTypes", "the rules");
            // The kind is tested first because GetArrayLength throws InvalidOperationException on
            // anything but an array.
            if (rTypes.ValueKind != JsonValueKind.Array || rTypes.GetArrayLength() == 0 || rTypes.GetArrayLength() > MAX_UNIT_TYPES)
                throw new BattleRulesException("unitTypes must be a list of 1 to " + MAX_UNIT_TYPES + " unit types");
            var rUnitTypes = new List<BattleUnitType>();
            foreach (JsonElement t in rTypes.EnumerateArray())
            {
                // The count so far is the new type's index: the first gets 0, the second 1.
                BattleUnitType rType = ReadType(t, rUnitTypes.Count);
                // Names must be unique because spawn entries find their type by name. The
                // comparison is exact, so names that differ only in case count as two types.
                foreach (BattleUnitType o in rUnitTypes)
                    if (o.Name == rType.Name) throw new BattleRulesException("unitTypes: the name \"" + rType.Name + "\" is used twice");
                rUnitTypes.Add(rType);
            }

            // Read ahead of the initializer because ReadObstacles needs both sizes to keep the
            // boxes inside the map.
            float fWidth = Number(rMap, "width", "map", 1f, MAX_MAP_SIZE), fDepth = Number(rMap, "depth", "map", 1f, MAX_MAP_SIZE);
            // Only "obstacles" may be left out, which gives an empty list; if the key is present,
            // even as null, it must hold a list. Every other field is required.
            var rules = new BattleRules
            {
                Digest = DigestOf(sText),
                MapWidth = fWidth,
                MapDepth = fDepth,
                Obstacles = r.TryGetProperty("obstacles", out JsonElement rObstacles) ? ReadObstacles(rObstacles, fWidth, fDepth) : Array.Empty<BattleObstacle>(),
                TickRate = Whole(r, "tickRate", "the rules", 1, 50),
                SnapshotEvery = Whole(r, "snapshotEvery", "the rules", 1, 50),
                CommandsPerSecond = Whole(r, "commandsPerSecond", "the rules", 1, 1000),
                MaxPlayersPerRoom = Whole(r, "maxPlayersPerRoom", "the rules", 2, MAX_PLAYERS),
                MaxUnitsPerPlayer = Whole(r, "maxUnitsPerPlayer", "the rules", 1, 1000),
                UnitRadius = Number(r, "unitRadius", "the rules", 0.01f, 10f),
                UnitTypes = rUnitTypes,
                Spawn = ReadSpawn(Field(r, "spawn", "the rules"), rUnitTypes),
            };
            // Needs the expanded list: entries with counts 3 and 4 make 7 units, which a
            // maxUnitsPerPlayer of 6 refuses.
            if (rules.Spawn.Count > rules.MaxUnitsPerPlayer)
                throw new BattleRulesException("spawn gives " + rules.Spawn.Count + " units a player, more than maxUnitsPerPlayer (" + rules.MaxUnitsPerPlayer + ")");
            // Sizes the worst case, a full room with every player at the unit cap, so that rules
            // whose state could outgrow one message fail at load and not in the middle of a
            // battle. With 4 players and 50 units each, that is the size for 4 players and 200
            // units.
            int nMostBytes = BattleProtocol.StateSize(rules.MaxPlayersPerRoom, rules.MaxPlayersPerRoom * rules.MaxUnitsPerPlayer);
            if (nMostBytes > BattleProtocol.MAX_STATE_BYTES)
                throw new BattleRulesException("maxPlayersPerRoom × maxUnitsPerPlayer makes a state of up to " + nMostBytes + " bytes, more than one message carries (" + BattleProtocol.MAX_STATE_BYTES + ")");
            return rules;
        }
    }

    /// <summary>
    /// Builds one unit type. The other shape's measure is left at 0, so Angle has meaning only for
    /// a sector and Width only for a rectangle.
    /// </summary>
    private static BattleUnitType ReadType(JsonElement t, int nIndex)
    {
        // Errors name the list position until the name is known to be usable; after that they name
        // the type, which is easier to find in the text.
        string sWhere = "unitTypes[" + nIndex.ToString(CultureInfo.InvariantCulture) + "]";
        RequireObject(t, sWhere);
        OnlyKeys(t, sWhere, "name", "speed", "health", "range", "damage", "vision", "cooldown", "shape", "angle", "width");
        string sName = Text(t, "name", sWhere);
        if (sName.Length == 0 || sName.Length > 32) throw new BattleRulesException(sWhere + ".name must be 1 to 32 characters");
        sWhere = "unit type \"" + sName + "\"";
        string sShape = Text(t, "shape", sWhere);
        BattleAttackShape eShape = sShape switch
        {
            "sector" => BattleAttackShape.Sector,
            "rectangle" => BattleAttackShape.Rectangle,
            _ => throw new BattleRulesException(sWhere + ": shape must be \"sector\" or \"rectangle\", not \"" + sShape + "\""),
        };
        // Each shape has its own measure; the other one would be silently ignored, so it is refused.
        if (eShape == BattleAttackShape.Sector && t.TryGetProperty("width", out _)) throw new BattleRulesException(sWhere + ": a sector has an angle, not a width");
        if (eShape == BattleAttackShape.Rectangle && t.TryGetProperty("angle", out _)) throw new BattleRulesException(sWhere + ": a rectangle has a width, not an angle");
        // Health and damage stop at 65535, the largest 16-bit value, which matches the 16 bits
        // health has in the state. Speed, damage and vision may be 0, but health, range and
        // cooldown may not.
        return new BattleUnitType
        {
            Name = sName,
            Index = (byte)nIndex,
            Speed = Number(t, "speed", sWhere, 0f, 100f),
            Health = Whole(t, "health", sWhere, 1, ushort.MaxValue),
            Range = Number(t, "range", sWhere, 0.1f, 100f),
            Damage = Whole(t, "damage", sWhere, 0, ushort.MaxValue),
            Vision = Number(t, "vision", sWhere, 0f, 200f),
            Cooldown = Number(t, "cooldown", sWhere, 0.01f, 60f),
            Shape = eShape,
            Angle = eShape == BattleAttackShape.Sector ? Number(t, "angle", sWhere, 1f, 360f) : 0f,
            Width = eShape == BattleAttackShape.Rectangle ? Number(t, "width", sWhere, 0.01f, 100f) : 0f,
        };
    }

    /// <summary>
    /// Reads the boxes in list order; the map sizes passed in bound both their positions and their
    /// sizes.
    /// </summary>
    private static BattleObstacle[] ReadObstacles(JsonElement rList, float fWidth, float fDepth)
    {
        if (rList.ValueKind != JsonValueKind.Array || rList.GetArrayLength() > MAX_OBSTACLES)
            throw new BattleRulesException("obstacles must be a list of up to " + MAX_OBSTACLES + " { \"x\", \"z\", \"width\", \"depth\" } boxes");
        var rBoxes = new BattleObstacle[rList.GetArrayLength()];
        int i = 0;
        foreach (JsonElement o in rList.EnumerateArray())
        {
            string sWhere = "obstacles[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            RequireObject(o, sWhere);
            OnlyKeys(o, sWhere, "x", "z", "width", "depth");
            var box = new BattleObstacle(Number(o, "x", sWhere, 0f, fWidth), Number(o, "z", sWhere, 0f, fDepth),
                Number(o, "width", sWhere, 0.1f, fWidth), Number(o, "depth", sWhere, 0.1f, fDepth));
            // Each field can be within its own range while the box as a whole still crosses a
            // border, so the finished edges are tested too. Touching the border exactly is
            // allowed.
            if (box.MinX < 0 || box.MaxX > fWidth || box.MinZ < 0 || box.MaxZ > fDepth)
                throw new BattleRulesException(sWhere + " reaches outside the map");
            rBoxes[i++] = box;
        }
        return rBoxes;
    }

    /// <summary>
    /// Expands the entries into one list element per unit: 2 of type A, then 1 of type B, gives A,
    /// A, B. Repeated elements are the same BattleUnitType object, and a type may appear in several
    /// entries.
    /// </summary>
    private static List<BattleUnitType> ReadSpawn(JsonElement rSpawn, List<BattleUnitType> rTypes)
    {
        if (rSpawn.ValueKind != JsonValueKind.Array || rSpawn.GetArrayLength() == 0)
            throw new BattleRulesException("spawn must be a list of { \"type\", \"count\" } entries");
        var rUnits = new List<BattleUnitType>();
        int i = 0;
        foreach (JsonElement s in rSpawn.EnumerateArray())
        {
            string sWhere = "spawn[" + (i++).ToString(CultureInfo.InvariantCulture) + "]";
            RequireObject(s, sWhere);
            OnlyKeys(s, sWhere, "type", "count");
            string sType = Text(s, "type", sWhere);
            BattleUnitType? rType = null;
            // Names are already known to be unique, so at most one type matches and the loop needs
            // no early exit.
            foreach (BattleUnitType t in rTypes) if (t.Name == sType) rType = t;
            if (rType == null) throw new BattleRulesException(sWhere + ".type names no unit type: \"" + sType + "\"");
            int nCount = Whole(s, "count", sWhere, 1, 1000);
            // Tested before the units are added, so the list never grows past 1000 however many
            // entries there are. Parse applies the rules' own, possibly lower, cap afterwards.
            if (rUnits.Count + nCount > 1000) throw new BattleRulesException(sWhere + ": more than 1000 units a player");
            for (int n = 0; n < nCount; n++) rUnits.Add(rType);
        }
        return rUnits;
    }

    private static void RequireObject(JsonElement e, string sWhere)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BattleRulesException(sWhere + " must be an object");
    }

    /// <summary>
    /// Catches misspelt keys, which would otherwise be ignored without a word. Names are compared
    /// exactly, including case, and the element must already have passed RequireObject.
    /// </summary>
    private static void OnlyKeys(JsonElement e, string sWhere, params string[] rKeys)
    {
        foreach (JsonProperty p in e.EnumerateObject())
            if (Array.IndexOf(rKeys, p.Name) < 0) throw new BattleRulesException(sWhere + ": unknown field \"" + p.Name + "\"");
    }

    /// <summary>
    /// Tells only whether the key is there; a null value passes here and is refused by the caller's
    /// check of its kind.
    /// </summary>
    private static JsonElement Field(JsonElement e, string sKey, string sWhere)
    {
        if (!e.TryGetProperty(sKey, out JsonElement v)) throw new BattleRulesException(sWhere + ": \"" + sKey + "\" is missing");
        return v;
    }

    private static string Text(JsonElement e, string sKey, string sWhere)
    {
        JsonElement v = Field(e, sKey, sWhere);
        if (v.ValueKind != JsonValueKind.String) throw new BattleRulesException(sWhere + "." + sKey + " must be a text");
        return v.GetString()!;
    }

    /// <summary>
    /// Both limits are inclusive. The value is compared as a double and narrowed to float only
    /// afterwards, so a huge number is refused before the conversion.
    /// </summary>
    private static float Number(JsonElement e, string sKey, string sWhere, float fMin, float fMax)
    {
        JsonElement v = Field(e, sKey, sWhere);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d < fMin || d > fMax)
            throw new BattleRulesException(sWhere + "." + sKey + " must be a number from " + Show(fMin) + " to " + Show(fMax) + ", not " + v.GetRawText());
        return (float)d;
    }

    /// <summary>
    /// Both limits are inclusive. TryGetInt32 fails on a fraction or a value outside 32 bits, so
    /// 2.5 and 3000000000 get the same message as a value out of range.
    /// </summary>
    private static int Whole(JsonElement e, string sKey, string sWhere, int nMin, int nMax)
    {
        JsonElement v = Field(e, sKey, sWhere);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < nMin || n > nMax)
            throw new BattleRulesException(sWhere + "." + sKey + " must be a whole number from " + nMin + " to " + nMax + ", not " + v.GetRawText());
        return n;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages on every machine, as JSON writes it.
    /// </summary>
    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
