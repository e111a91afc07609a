namespace Frame;

/// <summary>One payment order for the publisher SDK; sent as a JSON object with these fields in this order.</summary>
public struct SDKPayParams
{
    public string? orderNo;
    public int serverId;
    public string? money;
    public string? orderItem;
    public string? roleId;
    public string? userId;
    public string? developerPayload;
    /// <summary>Signature of the order from the game server: a secret, never written to the log.</summary>
    public string? orderSign;
    public string? currencyType;
}
