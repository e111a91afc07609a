using System.Net;
using Base;
using Frame;
using Hotfix.Core.Messages;
using ProtoBuf;

namespace Hotfix.Core;

/// <summary>The module's session to the game server: connect, log in, report the state and the answer.</summary>
public sealed class GameSession
{
    // The framework's process-wide client: initialized on open, disposed on close, and initialized again by the next open.
    private readonly NetworkClient mClient = NetworkClient.Instance;
    private NetworkSession? mSession;
    private bool mLoginSent;

    public NetWorkState State { get; private set; } = NetWorkState.CLOSED;
    public LoginResponse? LastLogin { get; private set; }
    public string Account { get; set; } = "player";

    /// <summary>Raised on the main thread whenever the state or the login answer changes.</summary>
    public event Action? Changed;

    /// <summary>Connects to <paramref name="rServer"/>; a session already open is closed first.</summary>
    public bool Open(IPEndPoint rServer, NetworkProtocol eProtocol)
    {
        if (mClient.Service != null) Close();
        mLoginSent = false;
        LastLogin = null;
        mClient.Initialize(eProtocol);
        mSession = mClient.Create(rServer, OnMessage, OnState);
        return mSession != null;
    }

    /// <summary>Runs the transport; called from the module's frame hook.</summary>
    public void Update()
    {
        mClient.Update();
        if (State == NetWorkState.CONNECTED && !mLoginSent) SendLogin();
    }

    private void SendLogin()
    {
        if (mSession == null) return;
        mLoginSent = true;
        using var body = new MemoryStream();
        Serializer.Serialize(body, new LoginRequest { Account = Account, ClientVersion = ModuleInfo.LobbyTitle });
        mSession.Send(GameMessageId.Login, body.ToArray());
        Debuger.Log("Hotfix: login sent as " + Account);
    }

    private void OnState(NetWorkState eState, int nError)
    {
        State = eState;
        string line = "Hotfix: session " + eState + (nError != 0 ? " (" + nError + ")" : string.Empty);
        if (eState == NetWorkState.ERROR) Debuger.LogError(line);
        else Debuger.Log(line);
        Changed?.Invoke();
    }

    private void OnMessage(ushort nOpcode, MemoryStream rBody)
    {
        if (nOpcode != GameMessageId.LoginAck) return;
        LastLogin = Serializer.Deserialize<LoginResponse>(rBody);
        Debuger.Log("Hotfix: login answered " + LastLogin.Code + " " + LastLogin.Message);
        Changed?.Invoke();
    }

    public void Close()
    {
        mClient.Dispose();
        mSession = null;
    }
}
