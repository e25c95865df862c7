using Fernmill.Game.Monetization;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Monetization;

/// <summary>
/// A purchase kit that records what the game asks and answers only when the test says so: it reports purchases,
/// failures and restores through the listener the game gave it.
/// </summary>
public sealed class RecordingPurchaseKit : IPurchaseKit, IPurchaseController, IPurchaseExtensions
{
    private readonly List<StoreProduct> _products = new();

    public IPurchaseKitListener? Listener { get; private set; }
    public List<string> Started { get; } = new();
    public List<string> Confirmed { get; } = new();
    public int Restores { get; private set; }
    /// <summary>What the next restore answers.</summary>
    public bool RestoreSucceeds { get; set; } = true;
    public IReadOnlyList<StoreProduct> Products => _products;

    public void Initialize(IPurchaseKitListener listener, IReadOnlyList<ProductDefinition> products)
    {
        Listener = listener;
        foreach (var p in products)
            _products.Add(new StoreProduct(p, new ProductMetadata(p.Title, "$" + p.ListPriceDollar.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), p.ListPriceDollar, "usd")));
    }

    /// <summary>The store reports itself ready.</summary>
    public void Ready() => Listener!.OnInitialized(this, this);

    public StoreProduct? WithId(string id) => _products.FirstOrDefault(p => p.Id == id);

    public void InitiatePurchase(string productId) => Started.Add(productId);

    public void ConfirmPendingPurchase(string transactionId) => Confirmed.Add(transactionId);

    public void RestoreTransactions(Action<bool> completion)
    {
        Restores++;
        completion(RestoreSucceeds);
    }

    /// <summary>The store reports a purchase of <paramref name="key"/> with <paramref name="transactionId"/>.</summary>
    public PurchaseProcessingResult Deliver(MerchandiseKey key, string transactionId) =>
        Deliver(MonetizationSetup.DefaultProducts.Single(p => p.merchandiseKey == key).merchandiseId, transactionId);

    public PurchaseProcessingResult Deliver(string productId, string transactionId)
    {
        var product = WithId(productId) ?? new StoreProduct(new ProductDefinition(productId, ProductType.Consumable), new ProductMetadata("", "", 0, ""));
        return Listener!.ProcessPurchase(new PurchaseEventArgs(product, transactionId));
    }

    public void Own(MerchandiseKey key) =>
        WithId(MonetizationSetup.DefaultProducts.Single(p => p.merchandiseKey == key).merchandiseId)!.hasReceipt = true;
}
