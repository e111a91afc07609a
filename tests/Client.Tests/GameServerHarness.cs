using Frame;
using Server.Game;

namespace Client.Tests;

/// <summary>
/// The demo game server on its own thread, with the test thread playing the clients' main thread (a loop
/// of its own, a client KCP service and a client TCP service) while the harness lasts.
/// </summary>
public sealed class GameServerHarness : IDisposable
{
    private readonly SynchronizationContext? mPrevious = SynchronizationContext.Current;

    public readonly GameServer Server;
    public readonly GameLoop Loop = new();
    public readonly KService Kcp;
    public readonly TService Tcp = new();
    /// <summary>Errors of every client channel opened through <see cref="Open"/>, in order.</summary>
    public readonly List<int> Errors = new();

    /// <summary>Starts the server on ports the system chooses.</summary>
    public GameServerHarness(GameServerOptions rOptions)
    {
        rOptions.KcpPort = 0;
        rOptions.TcpPort = 0;
        Server = new GameServer(rOptions).Start();
        Loop.Install();
        Kcp = new KService();
    }

    /// <summary>One step of the clients' frame: the client transport's update.</summary>
    public void Tick() => Kcp.Update();

    /// <summary>Steps the clients' loop until the condition holds; fails after a bounded wait.</summary>
    public void RunUntil(Func<bool> rCondition, string sWhat, int nSeconds = 10) =>
        Assert.True(Loop.RunUntil(rCondition, Tick, TimeSpan.FromSeconds(nSeconds)), "timed out waiting for " + sWhat);

    /// <summary>A client session to the server; its channel's errors go to <see cref="Errors"/> and close it.</summary>
    public NetworkSession Open(bool bKcp, Action<ushort, MemoryStream> rOnMessage)
    {
        AChannel c = bKcp ? Kcp.ConnectChannel(Server.KcpEndPoint!) : Tcp.ConnectChannel(Server.TcpEndPoint!);
        c.ErrorCallback += (ch, e) => { Errors.Add(e); ch.Dispose(); };
        return new NetworkSession(null, c, rOnMessage);
    }

    public void Dispose()
    {
        Kcp.Dispose();
        Tcp.Dispose();
        Server.Dispose();
        SynchronizationContext.SetSynchronizationContext(mPrevious);
    }
}
