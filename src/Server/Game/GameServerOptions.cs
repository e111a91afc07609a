/*
 * Holds the settings a GameServer is built from and turns a command line into them. Parse starts
 * from an object full of defaults and overwrites one setting per option, handing the numeric caps
 * to SetLimit, which writes them into the shared Limits object. GameServer then reads the result:
 * its constructor passes on the battle, lobby and clock settings, and its thread binds a listener
 * for each enabled transport. Parsing opens no socket or file, so a busy port or a bad rules path
 * shows up only when the server is built or started.
 */
using System.Globalization;
using System.Net;

namespace Server.Game;

/// <summary>What the demo game server listens on. Port 0 lets the system choose.</summary>
public sealed class GameServerOptions
{
    /// <summary>
    /// Both transports bind to this one address; the loopback default keeps the server reachable
    /// from its own machine only.
    /// </summary>
    public IPAddress Host { get; set; } = IPAddress.Loopback;
    public bool Kcp { get; set; } = true;
    public bool Tcp { get; set; } = true;
    /// <summary>
    /// With 0 the number chosen by the system is not written back here; GameServer exposes the
    /// bound one through its own KcpPort and TcpPort.
    /// </summary>
    public int KcpPort { get; set; } = 10002;
    public int TcpPort { get; set; } = 10003;

    /// <summary>Caps and time-outs of both listening services (what a hostile client can make the server hold).</summary>
    public Frame.NetLimits Limits { get; set; } = new();

    /// <summary>The battle rooms: rules, caps.</summary>
    public Battle.BattleOptions Battle { get; set; } = new();

    /// <summary>The lobby: chat bounds and its clock.</summary>
    public Lobby.LobbyOptions Lobby { get; set; } = new();

    /// <summary>The millisecond clock of both services' time-outs; none = the system clock. For tests and tools.</summary>
    public Func<long>? ClockSource { get; set; }

    /// <summary>
    /// The defaults quoted here are plain text, not taken from the properties or from NetLimits, so
    /// a changed default or a new option has to be edited here as well.
    /// </summary>
    public const string USAGE =
        "Server game [options]: the demo game server (KCP and TCP listening services)\n" +
        "  --host <address>         address to listen on (default 127.0.0.1)\n" +
        "  --protocol kcp|tcp|both  transports to serve (default both)\n" +
        "  --kcp-port <port>        UDP port of the KCP service (default 10002, 0 = any)\n" +
        "  --tcp-port <port>        TCP port of the TCP service (default 10003, 0 = any)\n" +
        "  --max-connections <n>    accepted connections per transport (default 4096)\n" +
        "  --max-per-address <n>    accepted connections from one address, per transport (default 1024)\n" +
        "  --max-half-open <n>      KCP handshakes without traffic yet (default 1024; the oldest makes room)\n" +
        "  --max-half-open-per-address <n>  the same, from one address (default 64)\n" +
        "  --max-send-bytes <n>     bytes one connection may have waiting to be sent (default 4194304)\n" +
        "  --idle-timeout-ms <n>    TCP: close a connection that sends nothing for this long (default 60000)\n" +
        "  --frame-timeout-ms <n>   TCP: close a connection that leaves a frame unfinished this long (default 15000)\n" +
        "  --battle-rules <path>    battle rules file (default: the battle_rules.json shipped with the server)\n" +
        "  --help                   this text\n" +
        "Opcodes: 1 echo, 2 join room (body: int32 room id), 3 room message (relayed to the room), 4 leave room, 10 login, 12 heartbeat (answered alike),\n" +
        "  20 battle join, 21 battle command, 22 battle state, 23 battle command refused,\n" +
        "  30 room list, 31 chat line (after a login; bounded in length and rate), 32 lobby message refused.";

    /// <summary>Parses the options; a wrong option gives an error text instead of options.</summary>
    public static GameServerOptions? Parse(string[] args, out string? sError)
    {
        // Exactly one of the result and sError is non-null on return. Settings made before a bad
        // option are lost with the object, and an empty args array yields the plain defaults.
        var rOptions = new GameServerOptions();
        sError = null;
        for (int i = 0; i < args.Length; i++)
        {
            string sArg = args[i];
            // Looks one argument ahead; null means the option came last, which the cases below
            // reject as a missing value.
            string? sValue = i + 1 < args.Length ? args[i + 1] : null;
            switch (sArg)
            {
                case "--host":
                    // Only a literal address passes, as no name is looked up: "localhost" is
                    // refused.
                    if (sValue == null || !IPAddress.TryParse(sValue, out IPAddress? rHost)) { sError = "--host needs an IP address"; return null; }
                    rOptions.Host = rHost;
                    // Steps over the value just used; without it the loop would read that value as
                    // the next option and fail as unknown.
                    i++;
                    break;
                case "--protocol":
                    // The value may be in any letter case, unlike option names, and a missing one
                    // falls to default. Each choice sets both flags, so a repeated --protocol is
                    // decided by its last use.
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
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to
                    // parse, as does a number too big for int. That leaves just the upper bound to
                    // test: 65535 passes, 65536 does not.
                    if (sValue == null || !int.TryParse(sValue, NumberStyles.None, CultureInfo.InvariantCulture, out int nPort) || nPort > 65535)
                    {
                        sError = sArg + " needs a port number 0-65535";
                        return null;
                    }
                    if (sArg == "--kcp-port") rOptions.KcpPort = nPort; else rOptions.TcpPort = nPort;
                    i++;
                    break;
                case "--max-connections":
                case "--max-per-address":
                case "--max-half-open":
                case "--max-half-open-per-address":
                case "--max-send-bytes":
                case "--idle-timeout-ms":
                case "--frame-timeout-ms":
                    // Zero is refused here, unlike for ports, so no cap or time-out can be
                    // switched off with 0.
                    if (sValue == null || !int.TryParse(sValue, NumberStyles.None, CultureInfo.InvariantCulture, out int nValue) || nValue < 1)
                    {
                        sError = sArg + " needs a whole number of at least 1";
                        return null;
                    }
                    SetLimit(rOptions.Limits, sArg, nValue);
                    i++;
                    break;
                case "--battle-rules":
                    // Any non-empty text is taken as the path, even one that looks like an option.
                    if (string.IsNullOrEmpty(sValue)) { sError = "--battle-rules needs a file path"; return null; }
                    rOptions.Battle.RulesPath = sValue;
                    i++;
                    break;
                default:
                    sError = "unknown option " + sArg;
                    return null;
            }
        }
        return rOptions;
    }

    /// <summary>
    /// The names must match the case labels in Parse that lead here: one added there but not here
    /// would be accepted and change nothing.
    /// </summary>
    private static void SetLimit(Frame.NetLimits rLimits, string sOption, int nValue)
    {
        switch (sOption)
        {
            case "--max-connections": rLimits.MaxChannels = nValue; break;
            case "--max-per-address": rLimits.MaxChannelsPerAddress = nValue; break;
            case "--max-half-open": rLimits.MaxHalfOpen = nValue; break;
            case "--max-half-open-per-address": rLimits.MaxHalfOpenPerAddress = nValue; break;
            case "--max-send-bytes": rLimits.MaxSendBytes = nValue; break;
            case "--idle-timeout-ms": rLimits.IdleTimeoutMs = nValue; break;
            case "--frame-timeout-ms": rLimits.FrameTimeoutMs = nValue; break;
        }
    }
}
