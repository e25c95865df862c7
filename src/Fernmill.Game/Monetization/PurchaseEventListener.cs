using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Monetization;

/// <summary>One product of the scene's product table.</summary>
public sealed record MerchandiseKeyAndId(MerchandiseKey merchandiseKey, string merchandiseId, float priceDollar, ProductType productType, string title = "");

/// <summary>
/// Connects the products to the platform's purchase kit: registers them, starts purchases, grants what the store
/// reports into the player archive and the progression record, restores the remove-ads purchase, reports purchases
/// to analytics and serves the prices.
/// <para>A purchase is granted at most once: the store's transaction ids already granted are kept in the archive,
/// so a purchase reported again (a duplicated callback, a re-delivery after a restart) grants nothing more, and a
/// non-consumable product the player already owns gives its diamonds and dollars only the first time. The grant
/// is written to both save files before the store is told the purchase is done and before the player is told it
/// succeeded. A failed or cancelled purchase, or an id the game does not sell, grants nothing.</para>
/// </summary>
public sealed class PurchaseEventListener : Component, IPurchaseKitListener
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public PurchaseEventListener? _instance;
        public bool _initializeComplete;
        public readonly Dictionary<string, MerchandiseKey> _dicMerchandiseIdKey = new(StringComparer.Ordinal);
        public readonly Dictionary<MerchandiseKey, string> _dicMerchandiseKeyId = new();
        public readonly Dictionary<MerchandiseKey, MerchandiseKeyAndId> _dicMerchandiseKeyAndId = new();
        public bool IsIos;
        public Action? OnAdsRemoved;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string UnknownPriceText = "$99.99";
    /// <summary>Archive key of the store transaction ids already granted.</summary>
    public const string GrantedTransactionsKey = "PurchaseGrantedTransactions";
    /// <summary>Archive key of the non-consumable product ids whose content was granted.</summary>
    public const string OwnedProductsKey = "PurchaseOwnedProducts";
    public const string TermPurchaseSucceeded = "1085";
    public const string TermPurchaseFailed = "1086";
    public const string TermRestoreSucceeded = "1087";
    public const string TermRestoreFailed = "1088";
    public const string TermIncomeSuffix = "1017";

    /// <summary>Subscribers are told that ads were removed (the remove-ads buttons).</summary>
    public static ref Action? OnAdsRemoved => ref G.OnAdsRemoved;

    private static ref PurchaseEventListener? _instance => ref G._instance;
    private static ref bool _initializeComplete => ref G._initializeComplete;
    private static Dictionary<string, MerchandiseKey> _dicMerchandiseIdKey => G._dicMerchandiseIdKey;
    private static Dictionary<MerchandiseKey, string> _dicMerchandiseKeyId => G._dicMerchandiseKeyId;
    private static Dictionary<MerchandiseKey, MerchandiseKeyAndId> _dicMerchandiseKeyAndId => G._dicMerchandiseKeyAndId;

    /// <summary>Whether the platform counts as iOS (the restore button and the restore report show only there).</summary>
    public static bool IsIos
    {
        get => G.IsIos;
        set => G.IsIos = value;
    }

    /// <summary>The product table, set on the scene object before it starts.</summary>
    public List<MerchandiseKeyAndId> merchandiseKeyAndId = new();
    /// <summary>The store's metadata of each product it returned.</summary>
    public readonly Dictionary<MerchandiseKey, ProductMetadata> dicProductMetadata = new();
    public IPurchaseController? controller;
    private bool _duplicate;
    public IPurchaseExtensions? extensions;

    public static PurchaseEventListener? Instance => _instance is { IsDestroyed: false } i ? i : null;
    public static bool InitializeComplete => _initializeComplete;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            _duplicate = true;
            World.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontSave = true;
        BuildMaps();
        var kit = PurchaseKit.Current;
        Log.Debug("the store starts");
        if (kit == null)
        {
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        kit.Initialize(this, merchandiseKeyAndId.Select(m => new ProductDefinition(m.merchandiseId, m.productType, (decimal)m.priceDollar, m.title)).ToArray());
    }

    protected override void OnDestroy()
    {
        if (!_duplicate && ReferenceEquals(_instance, this)) _instance = null;
    }

    private void BuildMaps()
    {
        _dicMerchandiseIdKey.Clear();
        _dicMerchandiseKeyId.Clear();
        _dicMerchandiseKeyAndId.Clear();
        foreach (var m in merchandiseKeyAndId)
        {
            if (_dicMerchandiseIdKey.ContainsKey(m.merchandiseId) || _dicMerchandiseKeyId.ContainsKey(m.merchandiseKey))
                throw new InvalidOperationException($"the product table repeats {m.merchandiseKey} / {m.merchandiseId}");
            _dicMerchandiseIdKey[m.merchandiseId] = m.merchandiseKey;
            _dicMerchandiseKeyId[m.merchandiseKey] = m.merchandiseId;
            _dicMerchandiseKeyAndId[m.merchandiseKey] = m;
        }
    }

    // ---- the kit's callbacks ------------------------------------------------------------------------------

    public void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions)
    {
        _initializeComplete = true;
        this.controller = controller;
        this.extensions = extensions;
        dicProductMetadata.Clear();
        foreach (var product in controller.Products)
            if (_dicMerchandiseIdKey.TryGetValue(product.Id, out var key)) dicProductMetadata[key] = product.metadata;
        Log.Info("the store is ready");
        if (!IsIos) RestorePurchase(false);
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        _initializeComplete = false;
        Log.Warning("the store could not start (" + error + "): nothing can be bought this session");
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        var id = purchaseEvent.purchasedProduct.Id;
        var transaction = purchaseEvent.transactionId;
        if (string.IsNullOrEmpty(transaction))
        {
            Log.Error($"purchase of {id} without a transaction id: not granted");
            return PurchaseProcessingResult.Pending;
        }
        if (IsGranted(transaction))
        {
            Log.Warning($"purchase of {id} reported again: already granted, nothing more is given");
            return PurchaseProcessingResult.Complete;
        }
        return OnPurchaseSuccess(id, false, transaction) ? PurchaseProcessingResult.Complete : PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason failureReason)
    {
        Toast(TermPurchaseFailed);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "the purchase of {0} failed: {1}", product?.Id ?? "", failureReason));
    }

    // ---- the screens' operations ------------------------------------------------------------------------

    /// <summary>Starts buying <paramref name="key"/>; ignored (and logged) while the store is not ready.</summary>
    public static void OnPurchaseCalled(MerchandiseKey key)
    {
        var live = Instance;
        if (!_initializeComplete || live?.controller == null)
        {
            Log.Warning($"the store is not ready (no network?): {key} cannot be bought now");
            return;
        }
        if (!_dicMerchandiseKeyId.TryGetValue(key, out var id))
        {
            Log.Error($"{key} is not in the product table: not sold");
            return;
        }
        live.controller.InitiatePurchase(id);
        GameBranchPurchaseEvent(key, BranchPurchaseDataEvent.INITIATE_PURCHASE, 1);
    }

    /// <summary>
    /// Grants the product with store id <paramref name="id"/>. False when nothing could be granted (an id the
    /// game does not sell, or the archive is not open); the caller then leaves the purchase with the store.
    /// </summary>
    public static bool OnPurchaseSuccess(string id, bool isRestore, string? transactionId = null)
    {
        Log.Info("the store granted " + (isRestore ? "the restored purchase " : "the purchase ") + id);
        if (!_dicMerchandiseIdKey.TryGetValue(id ?? "", out var key) || !Enum.IsDefined(key))
        {
            Log.Error($"the store reported the unknown product \"{id}\": nothing is granted");
            return false;
        }
        if (!ArchiveSystem.IsInitialized)
        {
            Log.Error($"purchase of {key} before the archive is open: left with the store");
            return false;
        }
        _dicMerchandiseKeyAndId.TryGetValue(key, out var record);
        var nonConsumable = record?.productType is ProductType.NonConsumable or ProductType.Subscription;
        var alreadyOwned = nonConsumable && OwnedProducts().Contains(id!);
        if (alreadyOwned)
        {
            // Owned before: its flags are set again, but diamonds, dollars and the spending are not counted twice.
            if (!MerchandiseGrants.IsOwned(key)) MerchandiseGrants.Grant(key);
        }
        else
        {
            MerchandiseGrants.Grant(key);
            if (nonConsumable) AddToList(OwnedProductsKey, id!);
            if (record != null) ArchiveSystem.AddTotalConsumeDollar(record.priceDollar);
        }
        if (!string.IsNullOrEmpty(transactionId)) AddToList(GrantedTransactionsKey, transactionId);
        // Both files and both their copies hold the grant (the licence lives in the progression record) before
        // anyone is told: a damaged file then falls back on a backup that has it too. A write that failed leaves
        // the purchase with the store (it is reported again, and the transaction id stops a second grant once the
        // files are written).
        var written = ArchiveSystem.SyncWithBackups();
        if (!written)
        {
            Log.Error($"purchase of {key}: the save files could not be written; the purchase stays open with the store");
            return false;
        }
        if (!isRestore)
        {
            // A lasting product handed back under a new transaction was reported when it was bought.
            if (!alreadyOwned) GameBranchPurchaseEvent(key, BranchPurchaseDataEvent.PURCHASE, 1);
            Toast(TermPurchaseSucceeded);
        }
        return true;
    }

    /// <summary>
    /// Brings back every lasting product the store holds a receipt of (remove ads, the packs, the ultimates, the
    /// licence): one the archive does not know (a lost or reset archive) is granted whole, once; one it knows only
    /// gets its flags back. <paramref name="isIos"/> reports the outcome to the player.
    /// </summary>
    public static void RestorePurchase(bool isIos)
    {
        var live = Instance;
        if (!_initializeComplete || live?.extensions == null)
        {
            if (isIos) Toast(TermRestoreFailed);
            return;
        }
        live.extensions.RestoreTransactions(ok =>
        {
            var term = TermRestoreFailed;
            if (ok && live.controller != null)
            {
                foreach (var product in live.controller.Products)
                {
                    if (!product.hasReceipt || !_dicMerchandiseIdKey.TryGetValue(product.Id, out var key)) continue;
                    if (_dicMerchandiseKeyAndId.GetValueOrDefault(key)?.productType is not (ProductType.NonConsumable or ProductType.Subscription)) continue;
                    if (OnPurchaseSuccess(product.Id, true)) term = TermRestoreSucceeded;
                }
            }
            if (!isIos) return;
            Toast(term);
            PurchaseCanvasController.instance?.Hide();
        });
    }

    /// <summary>The store's localized price of <paramref name="key"/>, or "$99.99" while it has not reported it.</summary>
    public static string GetProductPrice(MerchandiseKey key) =>
        Instance?.dicProductMetadata.GetValueOrDefault(key)?.localizedPriceString is { Length: > 0 } text ? text : UnknownPriceText;

    /// <summary>The store's metadata of <paramref name="key"/>, or null while it has not reported it.</summary>
    public static ProductMetadata? GetMetadata(MerchandiseKey key) => Instance?.dicProductMetadata.GetValueOrDefault(key);

    /// <summary>The record of <paramref name="key"/> in the product table, or null.</summary>
    public static MerchandiseKeyAndId? GetRecord(MerchandiseKey key) => _dicMerchandiseKeyAndId.GetValueOrDefault(key);

    /// <summary>The product of a store id, or null for an id the game does not sell.</summary>
    public static MerchandiseKey? KeyOf(string id) => _dicMerchandiseIdKey.TryGetValue(id, out var key) ? key : null;

    /// <summary>
    /// The price before a discount, written in the price text's own form: "$4.99" at 0.5 gives "$9.98", "4,99 €"
    /// at 0.65 gives "14,26 €".
    /// </summary>
    public static string GetOriginalPrice(string price, double discount)
    {
        var metadata = Instance?.dicProductMetadata.Values.FirstOrDefault(m => m.localizedPriceString == price);
        var value = metadata?.localizedPrice ?? ParsePrice(price);
        return UI.GeneralDialogs.PackOffers.GetOriginalPrice(new Kit.StuProductPrice(price, value), discount);
    }

    /// <summary>Reports a purchase started or granted to the attribution platform.</summary>
    public static void GameBranchPurchaseEvent(MerchandiseKey key, BranchPurchaseDataEvent type, int count)
    {
        var metadata = GetMetadata(key);
        var record = GetRecord(key);
        var title = metadata?.localizedTitle is { Length: > 0 } t ? t : record?.title is { Length: > 0 } rt ? rt : key.ToString();
        var price = metadata != null ? (double)metadata.localizedPrice : record?.priceDollar ?? 0;
        var currency = metadata?.isoCurrencyCode is { Length: > 0 } c ? c : "USD";
        PlumioAppInteraction.GameBranchPurchaseEvent(new BranchPurchaseData(type, title, "sku", price, currency.ToUpperInvariant(), count));
    }

    public static bool IsGranted(string transactionId) => ArchiveSystem.IsInitialized && GrantedTransactions().Contains(transactionId);

    private static List<string> GrantedTransactions() => ArchiveSystem.Load(GrantedTransactionsKey, new List<string>());

    private static List<string> OwnedProducts() => ArchiveSystem.Load(OwnedProductsKey, new List<string>());

    private static void AddToList(string archiveKey, string value)
    {
        var list = ArchiveSystem.Load(archiveKey, new List<string>());
        if (list.Contains(value)) return;
        list.Add(value);
        ArchiveSystem.Save(archiveKey, list);
    }

    private static decimal ParsePrice(string price)
    {
        var digits = new string((price ?? "").Where(ch => char.IsAsciiDigit(ch) || ch is '.' or ',').ToArray());
        var at = digits.LastIndexOfAny([',', '.']);
        if (at >= 0 && digits.Length - at - 1 is 1 or 2) digits = digits[..at].Replace(",", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal) + "." + digits[(at + 1)..];
        else digits = digits.Replace(",", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal);
        return decimal.TryParse(digits, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : 0m;
    }

    private static void Toast(string term) => ToastController.OnShow(LocalizedStrings.Get(term));
}
