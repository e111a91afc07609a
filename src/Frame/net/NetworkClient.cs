using System.Net;
using Base;

namespace Frame;

/// <summary>
/// What the game logic sees of the network (<c>NetworkClient.Instance</c>): one transport service and
/// the sessions on it. The game logic calls <see cref="Update"/> every frame (it drives the KCP
/// timers). <see cref="Dispose"/> closes every session and the service's socket; the client may then be
/// initialized again for a new connection. Main thread only.
/// </summary>
public sealed class NetworkClient : TSingleton<NetworkClient>
{
    private AService? mService;
    private readonly IndexedDict<long, NetworkSession> mSessions = new();
    private bool mIsDisposed;
    private Action<NetWorkState, int>? mStateChange;

    internal NetworkClient() { }

    public AService? Service => mService;
    public int SessionCount => mSessions.Count;
    public bool IsDisposed => mIsDisposed;

    /// <summary>
    /// Client use: KCP on an ephemeral local port, or TCP without a listener. Allowed on a new client and
    /// on a disposed one, which starts afresh; a client that holds a service must be disposed first.
    /// </summary>
    public void Initialize(NetworkProtocol rProtocol)
    {
        if (rProtocol != NetworkProtocol.KCP && rProtocol != NetworkProtocol.TCP)
            throw new ArgumentOutOfRangeException(nameof(rProtocol), rProtocol, null);
        RequireNoService();
        Open(rProtocol == NetworkProtocol.KCP ? new KService() : new TService());
    }

    /// <summary>Listening use: the service bound to <paramref name="rIpEndPoint"/> (the same rules as the client use).</summary>
    public void Initialize(NetworkProtocol rProtocol, IPEndPoint rIpEndPoint)
    {
        if (rProtocol != NetworkProtocol.KCP && rProtocol != NetworkProtocol.TCP)
            throw new ArgumentOutOfRangeException(nameof(rProtocol), rProtocol, null);
        RequireNoService();
        AService rService;
        try
        {
            rService = rProtocol == NetworkProtocol.KCP ? new KService(rIpEndPoint) : new TService(rIpEndPoint);
        }
        catch (Exception e)
        {
            throw new Exception(string.Format("{0}", rIpEndPoint), e);
        }
        Open(rService);
    }

    // A second service would leave the first one's socket open and its sessions without updates.
    private void RequireNoService()
    {
        if (mService != null)
            throw new InvalidOperationException("NetworkClient is already initialized; Dispose it before initializing it again");
    }

    // A new life: the state callback of the sessions before the last Dispose hears nothing more.
    private void Open(AService rService)
    {
        mService = rService;
        mIsDisposed = false;
        mStateChange = null;
    }

    /// <summary>Opens a session to <paramref name="rIpEndPoint"/>; none on failure (logged, ERROR reported).</summary>
    public NetworkSession? Create(IPEndPoint rIpEndPoint, Action<ushort, MemoryStream>? msgCb, Action<NetWorkState, int>? stateChange)
    {
        try
        {
            if (mService == null) throw new InvalidOperationException("NetworkClient is not initialized");
            AChannel rChannel = mService.ConnectChannel(rIpEndPoint);
            var rSession = new NetworkSession(this, rChannel, msgCb);
            rSession.Parent = this;
            mStateChange = stateChange;
            rChannel.ErrorCallback += (c, e) =>
            {
                rSession.Error = e;
                Remove(rSession.Id);
                OnNetStateChange(NetWorkState.ERROR, e);
            };
            rChannel.ConnectCallBack += () => OnNetStateChange(NetWorkState.CONNECTED, 0);
            OnNetStateChange(NetWorkState.CONNECTING, 0);
            mSessions.Add(rSession.Id, rSession);
            return rSession;
        }
        catch (Exception e)
        {
            Debuger.LogError(e);
            OnNetStateChange(NetWorkState.ERROR, 0);
            return null;
        }
    }

    public NetworkSession? Get(long nSessionID) => mSessions.Dict[nSessionID];

    public void Remove(long nSessionID)
    {
        NetworkSession? rSession = mSessions.Dict[nSessionID];
        if (rSession == null) return;
        mSessions.Dict.RemoveByKey(nSessionID);
        mSessions.Keys.Remove(nSessionID);
        rSession.Dispose();
    }

    public void OnNetStateChange(NetWorkState state, int e) => mStateChange?.Invoke(state, e);

    public void Update() => mService?.Update();

    public void Dispose()
    {
        if (mIsDisposed) return;
        mIsDisposed = true;
        OnNetStateChange(NetWorkState.CLOSED, 0);
        var rIds = new List<long>(mSessions.Keys);
        foreach (long nId in rIds) Remove(nId);
        mService?.Dispose();
        mService = null;
    }
}
