namespace Hobnail;

/// <summary>A product as the store reports it: its id, the price text in the player's currency, and
/// whether it can be bought now.</summary>
public sealed record StoreProduct(string id, string localizedPriceString, bool availableToPurchase);

/// <summary>What a store hands a purchase to: the product bought and the store's transaction id.</summary>
public sealed record PurchaseEvent(StoreProduct purchasedProduct, string transactionId);

/// <summary>"Complete" finishes a consumable so it is never delivered again; "Pending" asks the store
/// to deliver it again later.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>The store once it is ready: its products and purchases.</summary>
public interface IStoreController
{
    StoreProduct? WithId(string productId);

    void InitiatePurchase(StoreProduct product);

    /// <summary>The transactions the store has handed over but not yet heard "Complete" for; it
    /// delivers each again until it does.</summary>
    IReadOnlyCollection<string> OpenTransactions { get; }
}

/// <summary>Store-specific extras. A restore of transactions exists only on Apple stores.</summary>
public interface IExtensionProvider
{
    /// <summary>Null where the store has no restore of transactions.</summary>
    Action? RestoreTransactions { get; }
}

/// <summary>Who hears the store: its answer to the initialisation, and each purchase.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(string reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase);

    void OnPurchaseFailed(StoreProduct product, string reason);
}

/// <summary>The in-app purchase service: consumable products by id. Answers arrive through the
/// listener, on the main loop.</summary>
public interface IPurchaseService
{
    void Initialize(IStoreListener listener, IReadOnlyList<string> consumableIds);
}
