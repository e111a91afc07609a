namespace Server;

/// <summary>What clients can make the update server hold. Defaults suit a small pack server; tests lower them.</summary>
public sealed class UpdateServerLimits
{
    /// <summary>Connections served at once; one more is answered 503 and closed.</summary>
    public int MaxConnections { get; set; } = 256;

    /// <summary>Time for a request's whole header to arrive, counted from when the server starts waiting for it (also between kept-alive requests).</summary>
    public int HeaderTimeoutMs { get; set; } = 10_000;

    /// <summary>Time for the client to take each block (64 KB at most) of an answer; a client that reads slower is dropped.</summary>
    public int BodyTimeoutMs { get; set; } = 30_000;
}
