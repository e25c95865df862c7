namespace Fernmill.Game.Monetization;

/// <summary>How a product is sold: bought again and again, once for good, or by subscription.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>What the game registers with the store: the store id, the kind, and the list price in US dollars.</summary>
public sealed record ProductDefinition(string Id, ProductType Type, decimal ListPriceDollar = 0m, string Title = "");

/// <summary>A product as the store reports it, in the player's language and currency.</summary>
public sealed record ProductMetadata(string localizedTitle, string localizedPriceString, decimal localizedPrice, string isoCurrencyCode);

/// <summary>One product the store knows, with its metadata and whether the player owns it (holds a receipt).</summary>
public sealed class StoreProduct(ProductDefinition definition, ProductMetadata metadata)
{
    public ProductDefinition definition { get; } = definition;
    public ProductMetadata metadata { get; set; } = metadata;
    /// <summary>The store holds a receipt for it (an owned non-consumable, or an unfinished purchase).</summary>
    public bool hasReceipt { get; set; }
    public string Id => definition.Id;
    public override string ToString() => Id;
}

/// <summary>A purchase the store reports: the product and the store's transaction id (each purchase has its own).</summary>
public sealed record PurchaseEventArgs(StoreProduct purchasedProduct, string transactionId);

/// <summary>What the game answers a reported purchase: done (the store forgets it) or pending (the store reports it again later).</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>The store once it is ready: its products, and purchases started by id.</summary>
public interface IPurchaseController
{
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithId(string id);
    /// <summary>Starts buying; the answer comes through the listener (a purchase or a failure).</summary>
    void InitiatePurchase(string productId);
    /// <summary>Finishes a purchase that was answered <see cref="PurchaseProcessingResult.Pending"/> earlier.</summary>
    void ConfirmPendingPurchase(string transactionId);
}

/// <summary>The store's extras: bringing back the purchases the player owns.</summary>
public interface IPurchaseExtensions
{
    /// <summary>Restores owned purchases; <paramref name="completion"/> gets whether the store could be asked.</summary>
    void RestoreTransactions(Action<bool> completion);
}

/// <summary>What the store calls back, always on the main thread.</summary>
public interface IPurchaseKitListener
{
    void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason failureReason);
}

/// <summary>The platform's in-app purchase kit: it registers the products and reports to the listener.</summary>
public interface IPurchaseKit
{
    void Initialize(IPurchaseKitListener listener, IReadOnlyList<ProductDefinition> products);
}

/// <summary>The kit the platform installed before the scene starts (none: purchases are not available).</summary>
public static class PurchaseKit
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public IPurchaseKit? Current;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public static IPurchaseKit? Current
    {
        get => G.Current;
        private set => G.Current = value;
    }

    public static void Install(IPurchaseKit? kit) => Current = kit;

    public static void Reset() => Current = null;
}
