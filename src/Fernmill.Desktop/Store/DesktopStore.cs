using System.Globalization;
using System.Numerics;
using Fernmill.Desktop.Sdk;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Storage;
using Fernmill.Engine.UI;
using Fernmill.Game.Monetization;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Desktop.Store;

/// <summary>A receipt of the desktop store: one purchase, finished once the game has granted it.</summary>
public sealed record DesktopReceipt(string transactionId, string productId, DateTime purchasedUtc, bool finished);

/// <summary>
/// The desktop's purchase kit. A purchase asks the player to confirm (buy / cancel) in a small dialog over the
/// game; a confirmed purchase gets a receipt, written atomically to the save file "STORE_RECEIPTS" in the data
/// folder before the game is told, and finished when the game answers that it granted it. A receipt the game
/// did not finish (it quit first, or could not write its files) is reported again at the next start. Owned
/// lasting products come back from their receipts on a restore. Prices are the list prices in US dollars,
/// written the way the player's language writes numbers. Receipts never go to a log.
/// </summary>
public sealed class DesktopStore : IPurchaseKit, IPurchaseController, IPurchaseExtensions
{
    public const string ReceiptsFileName = "STORE_RECEIPTS";
    public const string ReceiptsKey = "receipts";
    public const string TermConfirmTitle = "1106", TermConfirmBody = "1107", TermBuy = "1108", TermCancel = "1109", TermSmallPrint = "1116";

    private readonly string _dataDir;
    private readonly List<StoreProduct> _products = new();
    private IPurchaseKitListener? _listener;
    private SaveFile? _file;
    private PurchaseConfirm? _open;

    /// <summary>Makes the desktop store the game's purchase kit.</summary>
    public static void Install(string dataDir) => PurchaseKit.Install(new DesktopStore(dataDir));

    public DesktopStore(string dataDir)
    {
        _dataDir = dataDir;
    }

    public IReadOnlyList<StoreProduct> Products => _products;
    public PurchaseConfirm? OpenConfirm => _open is { IsDestroyed: false, Answered: false } c ? c : null;
    public string ReceiptsPath => SaveFile.PathOf(ReceiptsFileName, _dataDir);

    public IReadOnlyList<DesktopReceipt> Receipts => File.Load(ReceiptsKey, new List<DesktopReceipt>());

    private SaveFile File => _file ??= SaveFile.Open(ReceiptsFileName, directory: _dataDir);

    public void Initialize(IPurchaseKitListener listener, IReadOnlyList<ProductDefinition> products)
    {
        _listener = listener;
        _products.Clear();
        foreach (var definition in products)
            _products.Add(new StoreProduct(definition, Metadata(definition)));
        RefreshReceipts();
        Later(() =>
        {
            listener.OnInitialized(this, this);
            // Purchases the game never finished are reported again.
            foreach (var receipt in Receipts.Where(r => !r.finished).ToList())
                if (WithId(receipt.productId) is { } product) Deliver(product, receipt);
        });
    }

    public StoreProduct? WithId(string id) => _products.FirstOrDefault(p => p.Id == id);

    public void InitiatePurchase(string productId)
    {
        var listener = _listener ?? throw new InvalidOperationException("the store is not initialised");
        var product = WithId(productId);
        if (product == null)
        {
            Later(() => listener.OnPurchaseFailed(null, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (OpenConfirm != null)
        {
            Later(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        if (product.definition.Type != ProductType.Consumable && OwnedReceipt(productId) is { } owned)
        {
            // Owned already: the store hands the purchase back instead of charging again.
            Later(() => Deliver(product, owned));
            return;
        }
        var canvas = DesktopOverlays.EnsureCanvas();
        if (canvas == null)
        {
            Later(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        _open = PurchaseConfirm.Build(canvas.Transform, product);
        _open.Setup(result =>
        {
            if (result == 1) Buy(product);
            else listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
        });
    }

    /// <summary>The confirmed purchase: the receipt is on disk before the game hears of it.</summary>
    public void Buy(StoreProduct product)
    {
        var listener = _listener ?? throw new InvalidOperationException("the store is not initialised");
        var receipt = new DesktopReceipt(Guid.NewGuid().ToString("N"), product.Id, DateTime.UtcNow, false);
        var receipts = File.Load(ReceiptsKey, new List<DesktopReceipt>());
        receipts.Add(receipt);
        File.Save(ReceiptsKey, receipts);
        if (!File.Sync())
        {
            receipts.RemoveAt(receipts.Count - 1);
            File.Save(ReceiptsKey, receipts);
            listener.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
            return;
        }
        Log.Info($"DesktopStore: {product.Id} bought");
        Deliver(product, receipt);
    }

    public void ConfirmPendingPurchase(string transactionId) => Finish(transactionId);

    public void RestoreTransactions(Action<bool> completion)
    {
        RefreshReceipts();
        Later(() => completion(true));
    }

    private void Deliver(StoreProduct product, DesktopReceipt receipt)
    {
        var listener = _listener;
        if (listener == null) return;
        product.hasReceipt = true;
        var result = listener.ProcessPurchase(new PurchaseEventArgs(product, receipt.transactionId));
        if (result == PurchaseProcessingResult.Complete) Finish(receipt.transactionId);
    }

    private void Finish(string transactionId)
    {
        var receipts = File.Load(ReceiptsKey, new List<DesktopReceipt>());
        var at = receipts.FindIndex(r => r.transactionId == transactionId);
        if (at < 0 || receipts[at].finished) return;
        receipts[at] = receipts[at] with { finished = true };
        File.Save(ReceiptsKey, receipts);
        File.Sync();
    }

    private DesktopReceipt? OwnedReceipt(string productId) => Receipts.LastOrDefault(r => r.productId == productId);

    private void RefreshReceipts()
    {
        var receipts = Receipts;
        foreach (var product in _products)
            product.hasReceipt = receipts.Any(r => r.productId == product.Id && (product.definition.Type != ProductType.Consumable || !r.finished));
    }

    /// <summary>The product in the player's language: its list price in US dollars, with the language's decimal mark.</summary>
    public static ProductMetadata Metadata(ProductDefinition definition)
    {
        var title = definition.Title is { Length: > 0 } t ? t : definition.Id;
        return new ProductMetadata(title, PriceText(definition.ListPriceDollar, LocalizedStrings.CurrentLanguage), definition.ListPriceDollar, "USD");
    }

    /// <summary>"$4.99" in English; "4,99 $" in the languages that write a decimal comma.</summary>
    public static string PriceText(decimal price, string language)
    {
        var number = price.ToString("0.00", CultureInfo.InvariantCulture);
        return language switch
        {
            "French" or "German" or "Spanish" or "Russian" => number.Replace('.', ',') + " $",
            _ => "$" + number,
        };
    }

    private static void Later(Action action)
    {
        var host = EngineHost.Current;
        if (host == null) action();
        else host.Context.Post(_ => action(), null);
    }
}

/// <summary>The purchase confirmation: the product, its price, buy and cancel.</summary>
public sealed class PurchaseConfirm : OverlayBase
{
    public StoreProduct? Product { get; private set; }

    public static PurchaseConfirm Build(Transform canvas, StoreProduct product)
    {
        var body = string.Format(CultureInfo.InvariantCulture, DesktopOverlays.Term(DesktopStore.TermConfirmBody),
            product.metadata.localizedTitle, product.metadata.localizedPriceString);
        var frame = DialogFrame.Build(canvas.GameObject.World, "PurchaseConfirm", new Vector2(880, 820), DesktopOverlays.Term(DesktopStore.TermConfirmTitle), body);
        frame.Root.Transform.SetParent(canvas, false);
        RectTransform.Of(frame.Root).Stretch();
        var dim = UiBuilder.Image(frame.Root.Transform, "Dim", Color.FromHex("000000") with { A = 0.5f }, default, stretch: true);
        dim.Transform.SetSiblingIndex(0);
        frame.Body.RectTransform.AnchoredPosition = new Vector2(0, 70);
        frame.Body.RectTransform.SizeDelta = new Vector2(0, -140);

        var price = UiBuilder.Image(frame.Content.Transform, "Price", Color.FromHex("ffe3a3"), new Vector2(420, 120), new Vector2(0, -70), sprite: UiSprites.Rounded(96, 40, 8));
        price.Type = ImageType.Sliced;
        price.RaycastTarget = false;
        DesktopOverlays.Label(price.Transform, "Text", product.metadata.localizedPriceString, 64, DialogFrame.InkColor, new Vector2(400, 110));
        DesktopOverlays.Label(frame.Content.Transform, "SmallPrint", DesktopOverlays.Term(DesktopStore.TermSmallPrint), 32, DialogFrame.InkColor with { A = 0.7f },
            new Vector2(760, 60), new Vector2(0, -170));

        var confirm = frame.Root.AddComponent<PurchaseConfirm>();
        confirm.Product = product;
        var cancel = DialogFrame.AddButton(frame, "CancelBtn", DesktopOverlays.Term(DesktopStore.TermCancel), BtnColor.Bulue, 320);
        var buy = DialogFrame.AddButton(frame, "BuyBtn", DesktopOverlays.Term(DesktopStore.TermBuy), BtnColor.Green, 320);
        cancel.OnClick.AddListener(confirm.Decline);
        frame.CloseButton.OnClick.AddListener(confirm.Decline);
        buy.OnClick.AddListener(confirm.Confirm);
        return confirm;
    }

    internal void Setup(Action<int> onAnswer) => Setup(OverlayKind.PurchaseConfirm, onAnswer);

    public void Confirm() => Finish(1);

    public override void Decline() => Finish(0);
}
