namespace Kx.Services.Desktop.Store;

/// <summary>Where the store asks the player about a purchase: the sheet drawn in the game window.</summary>
public interface IPurchaseSheet
{
    /// <summary>Shows the question; <paramref name="answer"/> is called once, on the main thread, with the player's choice.</summary>
    public void Show(PurchaseQuestion question, Action<PurchaseChoice> answer);
}

/// <summary>What the purchase sheet shows: the product's title, price and description, and the store's name.</summary>
public sealed record PurchaseQuestion(string Title, string Price, string Description, StoreModule Module);

/// <summary>The player's answer on the purchase sheet.</summary>
public enum PurchaseChoice
{
    Buy = 0,
    Cancel = 1,
    DeclinePayment = 2,
}
