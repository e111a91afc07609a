using Hotfix.Battle;

namespace Tools;

/// <summary>
/// The battle rules a pack carries, for the game server. The module reads them from its lobby bundle, but the
/// game server is the authority on speed, health and damage, so the pack verb checks them with the server's own
/// reader before anything is written and puts the same bytes at
/// <c>&lt;out&gt;/&lt;patch&gt;/&lt;channel&gt;/battle_rules.json</c>, beside the platform folders (one file for
/// every platform of the channel), where <c>Server game --battle-rules</c> and the client's embedded game
/// server take them.
/// </summary>
public static class PackRules
{
    /// <summary>Where the rules of a pack of <paramref name="rPatch"/>/<paramref name="rChannel"/> below <paramref name="rRoot"/> go.</summary>
    public static string PathFor(string rRoot, string rPatch, string rChannel) => Path.Combine(rRoot, rPatch, rChannel, BattleRules.FILE_NAME);

    /// <summary>
    /// The rules file of the bundles (an asset named battle_rules.json, in any folder of any bundle), checked;
    /// none when no bundle carries one. Two bundles that carry different rules are an error: the server can
    /// play only one set.
    /// </summary>
    /// <exception cref="InvalidDataException">the rules do not read, or two bundles carry different ones</exception>
    public static byte[]? Find(IEnumerable<PackBundle> rBundles)
    {
        byte[]? found = null;
        string? where = null;
        foreach (PackBundle bundle in rBundles)
        {
            foreach (PackAsset asset in bundle.Assets)
            {
                if (!string.Equals(Path.GetFileName(asset.AssetPath), BattleRules.FILE_NAME, StringComparison.Ordinal)) continue;
                if (found != null && !found.AsSpan().SequenceEqual(asset.Bytes))
                    throw new InvalidDataException("two different " + BattleRules.FILE_NAME + " in the pack: " + where + " and " + bundle.Name + ":" + asset.AssetPath);
                found = asset.Bytes;
                where = bundle.Name + ":" + asset.AssetPath;
            }
        }
        if (found == null) return null;
        try
        {
            BattleRules.Parse(System.Text.Encoding.UTF8.GetString(found));
        }
        catch (BattleRulesException e)
        {
            throw new InvalidDataException("battle rules " + where + ": " + e.Message, e);
        }
        return found;
    }

    /// <summary>
    /// The rules' digest as developers compare it: the first 16 hex digits of the SHA-256 of the file's bytes
    /// (the pack verb prints it, the client's embedded game server logs it).
    /// </summary>
    public static string Digest(byte[] rRules) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(rRules))[..16];

    /// <summary>Writes <paramref name="rRules"/> for the game server; returns the file's path.</summary>
    public static string Write(string rRoot, string rPatch, string rChannel, byte[] rRules)
    {
        string path = PathFor(rRoot, rPatch, rChannel);
        // Whole or not at all: a game server started while the pack is written never reads half a file.
        string temp = path + ".tmp";
        Base.UtilTool.WriteAllBytes(temp, rRules);
        File.Move(temp, path, true);
        return path;
    }
}
