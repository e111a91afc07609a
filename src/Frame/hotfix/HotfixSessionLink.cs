using System.Net;

namespace Frame;

/// <summary>
/// The framework's end of a module's game session: the network client calls this object, and it calls the
/// module. A development reload (<see cref="HotfixReload"/>) keeps the link, with its session still open, and
/// points it at the next module's handlers, so no delegate of the network layer refers to the unloaded
/// module and the server never sees the player leave.
/// </summary>
public sealed class HotfixSessionLink
{
    /// <summary>The key under which a module hands its link to the next one (<see cref="HotfixReload.Keep"/>).</summary>
    public const string KEY = "game_session";

    private Action<ushort, MemoryStream>? mMessage;
    private Action<NetWorkState, int>? mState;

    public HotfixSessionLink(Action<ushort, MemoryStream>? rMessage, Action<NetWorkState, int>? rState)
    {
        mMessage = rMessage;
        mState = rState;
    }

    /// <summary>The session the link serves; set by the module once the network client made it.</summary>
    public NetworkSession? Session { get; set; }

    /// <summary>The server and transport of <see cref="Session"/>, for the module that adopts it.</summary>
    public IPEndPoint? Server { get; set; }
    public NetworkProtocol Protocol { get; set; }

    /// <summary>What the module wants its successor to know of the session (its own encoding, e.g. the login answer).</summary>
    public byte[]? State { get; set; }

    /// <summary>True while the session is open (not disposed, still in the network client).</summary>
    public bool IsOpen => Session is { IsDisposed: false };

    /// <summary>The message handler to give <see cref="NetworkClient.Create"/>.</summary>
    public void OnMessage(ushort nOpcode, MemoryStream rBody) => mMessage?.Invoke(nOpcode, rBody);

    /// <summary>The state handler to give <see cref="NetworkClient.Create"/>.</summary>
    public void OnState(NetWorkState eState, int nError) => mState?.Invoke(eState, nError);

    /// <summary>Sends the session's messages and state changes to new handlers (the adopting module's).</summary>
    public void Point(Action<ushort, MemoryStream>? rMessage, Action<NetWorkState, int>? rState)
    {
        mMessage = rMessage;
        mState = rState;
    }

    /// <summary>Forgets the handlers: what arrives until a module adopts the link is dropped.</summary>
    public void Release() => Point(null, null);
}
