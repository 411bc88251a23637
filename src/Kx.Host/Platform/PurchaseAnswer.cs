namespace Kx.Host.Platform;

/// <summary>A listener's answer to a delivered purchase.</summary>
public enum PurchaseAnswer
{
    /// <summary>Goods delivered: the store closes the transaction.</summary>
    Complete = 0,
    /// <summary>Keep the transaction open; it is delivered again at every initialization until confirmed.</summary>
    Pending = 1,
}
