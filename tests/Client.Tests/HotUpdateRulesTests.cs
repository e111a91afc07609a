using System.Collections;
using Frame;
using Kiln;

namespace Client.Tests;

/// <summary>
/// A rule change shipped as a hot update: the pack verb packs the module with a lobby folder whose
/// battle_rules.json gives a unit one speed, the client's embedded servers serve that pack and start the game
/// server with its rules, and a client start downloads it; a second pack with another speed reaches the next
/// start of the same installation (its persistent folder kept), and both the module and the server play it.
/// </summary>
public sealed class HotUpdateRulesTests : IDisposable
{
    private readonly ModuleHarness mHarness = new();
    private string Top => mHarness.Pack.Top;

    public void Dispose()
    {
        BuildSettings.ClearOverrides();
        mHarness.Dispose();
    }

    /// <summary>Packs the built module with the module's lobby folder, its knight given <paramref name="fSpeed"/>, as a module developer would.</summary>
    private void PackWithKnightSpeed(float fSpeed)
    {
        string lobby = Path.Combine(Top, "lobby");
        Directory.CreateDirectory(lobby);
        foreach (string file in Directory.GetFiles(ModuleHarness.RepoFile("src", "Hotfix", "Pack")))
            File.Copy(file, Path.Combine(lobby, Path.GetFileName(file)), true);
        string rules = Path.Combine(lobby, "battle_rules.json");
        string text = File.ReadAllText(rules);
        string changed = text.Replace("\"name\": \"knight\", \"speed\": 6,", "\"name\": \"knight\", \"speed\": " + fSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal);
        Assert.True(fSpeed == 6 || changed != text, "the knight's speed is not in the module's rules");
        File.WriteAllText(rules, changed);

        string key = Path.Combine(Top, "key.pem");
        File.WriteAllText(key, mHarness.Pack.Key.PrivateKey);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Tools.Program.Run(new[]
        {
            "pack", "--out", mHarness.Pack.Www, "--module", ModuleHarness.RepoFile("src", "Hotfix", "bin", "{configuration}", "net10.0", "Hotfix.dll"),
            "--add", "assets/hotfix/ui_lobby.ab=" + lobby, "--patch", UpdateTestPack.Patch, "--channel", UpdateTestPack.Channel,
            "--platform", "android", "--key", key,
        }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("battle rules for the game server", stdout.ToString());
    }

    private static float KnightSpeed(object rRules)
    {
        foreach (object type in (IEnumerable)ModuleHarness.Read(rRules, "UnitTypes")!)
            if ((string)ModuleHarness.Read(type, "Name")! == "knight") return (float)ModuleHarness.Read(type, "Speed")!;
        throw new Xunit.Sdk.XunitException("no knight in the rules");
    }

    /// <summary>
    /// The knight's speed of the rules the running module has: the battle entry's rules when it exposes them,
    /// and in any case battle_rules.json of the lobby bundle the update registered, read with the module's own reader.
    /// </summary>
    private static float ModuleKnightSpeed()
    {
        Assert.True(ABLoaderVersion.Instance.TryGetValue("assets/hotfix/ui_lobby.ab", out ABLoadEntry? entry) && entry != null);
        AssetBundle bundle = AssetBundle.LoadFromFile(entry!.ABPath, entry.CRC32)!;
        string text;
        try { text = bundle.LoadAsset<TextAsset>("battle_rules.json")!.Text; }
        finally { bundle.Unload(false); }
        float speed = KnightSpeed(HotfixManager.Instance.InvokeStatic("Hotfix.Battle.BattleRules", "Parse", text)!);
        object battle = HotfixGameMainLogic.Instance!.BattleHotfixObj!.Object!;
        if (battle.GetType().GetProperty("Rules") != null)
            Assert.Equal(speed, KnightSpeed(ModuleHarness.Read(battle, "Rules")!));
        return speed;
    }

    private (float Module, float Server, int Downloads) Start()
    {
        int before = mHarness.Pack.Log.Count(l => l.Text.StartsWith("rPersistentABPath ", StringComparison.Ordinal));
        using var services = EmbeddedServices.Start(ClientOptions.Parse(Array.Empty<string>(), out _)!, mHarness.Pack.Www);
        using var engine = HeadlessEngine.Start();
        object logic = mHarness.StartClient(engine, "kcp", services.Game!.KcpPort, mHarness.Pack.Locations(services.UpdateUrl));
        object session = ModuleHarness.Read(logic, "Session")!;
        engine.RunUntil(() => ModuleHarness.Read(session, "LastLogin") != null, 1200);
        Assert.Equal("CONNECTED", ModuleHarness.State(logic));
        int downloads = mHarness.Pack.Log.Count(l => l.Text.StartsWith("rPersistentABPath ", StringComparison.Ordinal)) - before;
        return (ModuleKnightSpeed(), KnightSpeed(services.Game!.Battle.Rules), downloads);
    }

    [Fact]
    public void ARuleShippedInANewPack_IsPlayedByTheModuleAndTheServerAtTheNextStart()
    {
        PackWithKnightSpeed(6);
        (float module, float server, int downloads) = Start();
        Assert.Equal((6f, 6f), (module, server));
        Assert.Equal(2, downloads);

        // The rule changes; the same installation starts again and takes the new pack (all of it, as the update
        // does when the digest differs), with no new client.
        PackWithKnightSpeed(9.5f);
        (module, server, downloads) = Start();
        Assert.Equal((9.5f, 9.5f), (module, server));
        Assert.Equal(2, downloads);
    }
}
