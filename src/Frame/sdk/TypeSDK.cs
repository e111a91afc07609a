namespace Frame;

/// <summary>Kind of publisher SDK the manager talks to.</summary>
public enum TypeSDK
{
    Pelgo = 0,
    Other = 1,
}
