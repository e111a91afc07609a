using System.Globalization;
using System.Net;

namespace Server.Game;

/// <summary>What the demo game server listens on. Port 0 lets the system choose.</summary>
public sealed class GameServerOptions
{
    public IPAddress Host { get; set; } = IPAddress.Loopback;
    public bool Kcp { get; set; } = true;
    public bool Tcp { get; set; } = true;
    public int KcpPort { get; set; } = 10002;
    public int TcpPort { get; set; } = 10003;

    public const string USAGE =
        "Server game [options]: the demo game server (KCP and TCP listening services)\n" +
        "  --host <address>         address to listen on (default 127.0.0.1)\n" +
        "  --protocol kcp|tcp|both  transports to serve (default both)\n" +
        "  --kcp-port <port>        UDP port of the KCP service (default 10002, 0 = any)\n" +
        "  --tcp-port <port>        TCP port of the TCP service (default 10003, 0 = any)\n" +
        "  --help                   this text\n" +
        "Opcodes: 1 echo, 2 join room (body: int32 room id), 3 room message (relayed to the room), 4 leave room, 10 login, 12 heartbeat (answered alike).";

    /// <summary>Parses the options; a wrong option gives an error text instead of options.</summary>
    public static GameServerOptions? Parse(string[] args, out string? sError)
    {
        var rOptions = new GameServerOptions();
        sError = null;
        for (int i = 0; i < args.Length; i++)
        {
            string sArg = args[i];
            string? sValue = i + 1 < args.Length ? args[i + 1] : null;
            switch (sArg)
            {
                case "--host":
                    if (sValue == null || !IPAddress.TryParse(sValue, out IPAddress? rHost)) { sError = "--host needs an IP address"; return null; }
                    rOptions.Host = rHost;
                    i++;
                    break;
                case "--protocol":
                    switch (sValue?.ToLowerInvariant())
                    {
                        case "kcp": rOptions.Kcp = true; rOptions.Tcp = false; break;
                        case "tcp": rOptions.Kcp = false; rOptions.Tcp = true; break;
                        case "both": rOptions.Kcp = true; rOptions.Tcp = true; break;
                        default: sError = "--protocol must be kcp, tcp or both"; return null;
                    }
                    i++;
                    break;
                case "--kcp-port":
                case "--tcp-port":
                    if (sValue == null || !int.TryParse(sValue, NumberStyles.None, CultureInfo.InvariantCulture, out int nPort) || nPort > 65535)
                    {
                        sError = sArg + " needs a port number 0-65535";
                        return null;
                    }
                    if (sArg == "--kcp-port") rOptions.KcpPort = nPort; else rOptions.TcpPort = nPort;
                    i++;
                    break;
                default:
                    sError = "unknown option " + sArg;
                    return null;
            }
        }
        return rOptions;
    }
}
