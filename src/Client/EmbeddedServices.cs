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

    public static EmbeddedServices Start(ClientOptions rOptions)
    {
        var services = new EmbeddedServices();
        try
        {
            services.StartUpdate(rOptions.UpdateUrl);
            services.StartGame(rOptions.GameServer, rOptions.GameProtocol);
        }
        catch
        {
            services.Dispose();
            throw;
        }
        return services;
    }

    private void StartUpdate(string? rUrl)
    {
        string packFolder = Path.Combine(AppContext.BaseDirectory, "UpdatePack");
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
            mGame = new GameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0 }).Start();
            var endPoint = rProtocol == "tcp" ? mGame.TcpEndPoint! : mGame.KcpEndPoint!;
            rAddress = endPoint.Address + ":" + endPoint.Port;
            Debug.Log("embedded game server on " + mGame.KcpEndPoint + " (KCP) and " + mGame.TcpEndPoint + " (TCP)");
            // Each transport's own address, for the module's switch between them.
            BuildSettings.SetOverride(BuildSettings.GameConfigResource, "GAME_SERVER_KCP", mGame.KcpEndPoint!.Address + ":" + mGame.KcpPort);
            BuildSettings.SetOverride(BuildSettings.GameConfigResource, "GAME_SERVER_TCP", mGame.TcpEndPoint!.Address + ":" + mGame.TcpPort);
        }
        BuildSettings.SetOverride(BuildSettings.GameConfigResource, GameServerKey, rAddress);
    }

    public void Dispose()
    {
        mGame?.Dispose();
        mGame = null;
        mUpdate?.Dispose();
        mUpdate = null;
    }
}
