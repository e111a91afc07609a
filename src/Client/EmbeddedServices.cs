using Frame;
using Kiln;
using Server;
using Server.Game;

namespace Client;

/// <summary>
/// What the default run brings up beside the client: the update server serving the pack built with the
/// client, and the demo game server, both on loopback ports chosen by the system. Their addresses reach
/// the boot as build-setting overrides; an address given on the command line replaces the embedded server.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    public const string GameServerKey = "GAME_SERVER";
    public const string GameProtocolKey = "GAME_SERVER_PROTOCOL";
    public const string ManifestKeyKey = "MANIFEST_PUBLIC_KEY";

    private UpdateServer? mUpdate;
    private GameServer? mGame;

    public string? UpdateUrl { get; private set; }

    /// <summary>The embedded game server, when one was started.</summary>
    public GameServer? Game => mGame;

    /// <summary>The rules file the embedded game server plays, or empty for the rules built into the server.</summary>
    public string? BattleRulesPath { get; private set; }

    /// <summary>The pack the built client serves: UpdatePack/ beside the executable.</summary>
    public static string DefaultPackFolder => Path.Combine(AppContext.BaseDirectory, "UpdatePack");

    /// <summary>
    /// Starts what <paramref name="rOptions"/> leaves to the client; <paramref name="rPackFolder"/> is the pack the
    /// embedded update server serves (by default <see cref="DefaultPackFolder"/>).
    /// </summary>
    public static EmbeddedServices Start(ClientOptions rOptions, string? rPackFolder = null)
    {
        var services = new EmbeddedServices();
        try
        {
            string packFolder = rPackFolder ?? DefaultPackFolder;
            services.StartUpdate(rOptions.UpdateUrl, packFolder);
            // The server plays the rules the served pack carries, so the module and the server agree after an update.
            services.BattleRulesPath = rOptions.BattleRules ?? (services.mUpdate != null ? ServedRules(packFolder) : null);
            services.StartGame(rOptions.GameServer, rOptions.GameProtocol);
        }
        catch
        {
            services.Dispose();
            throw;
        }
        return services;
    }

    /// <summary>
    /// The rules the pack tool wrote beside the platform folders of <paramref name="rPackFolder"/>
    /// (&lt;patch&gt;/&lt;channel&gt;/battle_rules.json); the newest when the folder holds several channels.
    /// </summary>
    public static string? ServedRules(string rPackFolder)
    {
        if (!Directory.Exists(rPackFolder)) return null;
        string? newest = null;
        foreach (string patch in Directory.EnumerateDirectories(rPackFolder))
            foreach (string channel in Directory.EnumerateDirectories(patch))
            {
                string file = Path.Combine(channel, Hotfix.Battle.BattleRules.FILE_NAME);
                if (File.Exists(file) && (newest == null || File.GetLastWriteTimeUtc(file) > File.GetLastWriteTimeUtc(newest))) newest = file;
            }
        return newest;
    }

    private void StartUpdate(string? rUrl, string packFolder)
    {
        string keyFile = Path.Combine(AppContext.BaseDirectory, "manifest-public-key.txt");
        if (File.Exists(keyFile))
            BuildSettings.SetOverride(BuildSettings.GameConfigResource, ManifestKeyKey, File.ReadAllText(keyFile).Trim());
        if (rUrl == null)
        {
            if (!Directory.Exists(packFolder))
            {
                Debug.LogWarning("no resource pack beside the client (" + packFolder + "); the embedded update server is not started");
                return;
            }
            mUpdate = new UpdateServer(packFolder);
            rUrl = mUpdate.BaseUrl;
            Debug.Log("embedded update server on " + rUrl + " serving " + packFolder);
        }
        UpdateUrl = rUrl.EndsWith('/') ? rUrl : rUrl + "/";
        BuildSettings.SetOverride(BuildSettings.GameConfigResource, "GAME_UPDATE_URL", UpdateUrl);
    }

    private void StartGame(string? rAddress, string rProtocol)
    {
        BuildSettings.SetOverride(BuildSettings.GameConfigResource, GameProtocolKey, rProtocol);
        if (rAddress == null)
        {
            var options = new GameServerOptions { KcpPort = 0, TcpPort = 0 };
            options.Battle.RulesPath = BattleRulesPath;
            mGame = new GameServer(options).Start();
            Debug.Log("embedded game server plays the battle rules of " + (BattleRulesPath ?? "the server's build") + Describe(mGame.Battle.Rules, BattleRulesPath));
            var endPoint = rProtocol == "tcp" ? mGame.TcpEndPoint! : mGame.KcpEndPoint!;
            rAddress = endPoint.Address + ":" + endPoint.Port;
            Debug.Log("embedded game server on " + mGame.KcpEndPoint + " (KCP) and " + mGame.TcpEndPoint + " (TCP)");
            // Each transport's own address, for the module's switch between them.
            BuildSettings.SetOverride(BuildSettings.GameConfigResource, "GAME_SERVER_KCP", mGame.KcpEndPoint!.Address + ":" + mGame.KcpPort);
            BuildSettings.SetOverride(BuildSettings.GameConfigResource, "GAME_SERVER_TCP", mGame.TcpEndPoint!.Address + ":" + mGame.TcpPort);
        }
        BuildSettings.SetOverride(BuildSettings.GameConfigResource, GameServerKey, rAddress);
    }

    /// <summary>The unit types in one line, and the digest of the rules file, so a developer sees which rules the server plays.</summary>
    private static string Describe(Hotfix.Battle.BattleRules rRules, string? rPath)
    {
        var line = new System.Text.StringBuilder(rPath == null ? string.Empty : " (digest " +
            Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(rPath)))[..16] + ")");
        line.Append(':');
        foreach (Hotfix.Battle.BattleUnitType type in rRules.UnitTypes)
            line.Append(' ').Append(type.Name).Append(" (speed ").Append(type.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Append(", health ").Append(type.Health).Append(", damage ").Append(type.Damage).Append(')');
        return line.ToString();
    }

    public void Dispose()
    {
        mGame?.Dispose();
        mGame = null;
        mUpdate?.Dispose();
        mUpdate = null;
    }
}
