/*
 * Drives DesktopStore through purchases, refusals, restarts and restores, with a Listener playing
 * the game's part and a temporary folder holding the receipts. Start builds and initializes a
 * store on that folder; calling it again in one test acts as the next launch, because the folder
 * and the listener carry over while the store is new. A purchase goes from InitiatePurchase to an
 * open confirmation, and from there to the listener's ProcessPurchase or OnPurchaseFailed.
 * ReceiptsOnDisk reads the save file separately, so tests can compare what the listener was told
 * with what was stored.
 */
using Fernmill.Desktop.Sdk;
using Fernmill.Desktop.Store;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Monetization;
using Fernmill.Game.Platform;

namespace Fernmill.Desktop.Tests.Store;

public sealed class DesktopStoreTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own receipts, so a purchase in one cannot show up as
    /// owned in another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-store-test-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host = new();
    private readonly Listener _listener = new();

    private static readonly ProductDefinition[] Products =
    [
        new("gems", ProductType.Consumable, 0.99m, "Gems"),
        new("noads", ProductType.NonConsumable, 2.99m, "No Ads"),
    ];

    public DesktopStoreTests()
    {
        _host.Activate();
        Directory.CreateDirectory(_dataDir);
    }

    public void Dispose()
    {
        Log.Reset();
        _host.Dispose();
        // A folder that cannot be deleted is left behind without failing a test that has already
        // passed.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The answerer goes into the world before the store exists, so it is there for the first
    /// confirmation. The pump lets callers look at the listener as soon as this returns.
    /// </summary>
    private DesktopStore Start(bool autoplay = false)
    {
        if (autoplay) UnattendedAnswerer.Install(_host.World);
        var store = new DesktopStore(_dataDir);
        store.Initialize(_listener, Products);
        _host.Pump();
        return store;
    }

    private IReadOnlyList<DesktopReceipt> ReceiptsOnDisk() =>
        SaveFile.Open(DesktopStore.ReceiptsFileName, directory: _dataDir).Load(DesktopStore.ReceiptsKey, new List<DesktopReceipt>());

    [Fact]
    public void A_confirmed_purchase_is_on_disk_before_the_game_hears_of_it_and_finished_after()
    {
        var store = Start();
        Assert.True(_listener.Ready);
        store.InitiatePurchase("gems");
        Assert.NotNull(store.OpenConfirm);
        Assert.Empty(_listener.Purchases);

        // This runs inside ProcessPurchase, before the listener has answered. The receipt must
        // already be stored there but not finished; it is marked finished only once Complete has
        // been returned.
        _listener.OnProcess = e => Assert.Single(ReceiptsOnDisk(), r => r.transactionId == e.transactionId && !r.finished);
        store.OpenConfirm!.Confirm();
        var purchase = Assert.Single(_listener.Purchases);
        Assert.Equal("gems", purchase.purchasedProduct.Id);
        Assert.True(Assert.Single(ReceiptsOnDisk()).finished);
    }

    [Fact]
    public void A_cancelled_purchase_reports_a_failure_and_leaves_no_receipt()
    {
        var store = Start();
        store.InitiatePurchase("gems");
        store.OpenConfirm!.Decline();
        Assert.Equal([PurchaseFailureReason.UserCancelled], _listener.Failures);
        Assert.Empty(_listener.Purchases);
        Assert.Empty(ReceiptsOnDisk());
    }

    [Fact]
    public void A_purchase_the_game_left_pending_is_reported_again_at_the_next_start()
    {
        var store = Start();
        // A Pending answer leaves the receipt unfinished, and that is what makes the next start
        // report it again. The second store gets Complete, so the same transaction arrives twice
        // but there is still one receipt, now finished.
        _listener.Answer = PurchaseProcessingResult.Pending;
        store.InitiatePurchase("gems");
        store.OpenConfirm!.Confirm();
        var first = Assert.Single(_listener.Purchases).transactionId;

        _listener.Answer = PurchaseProcessingResult.Complete;
        Start();
        Assert.Equal([first, first], _listener.Purchases.Select(p => p.transactionId));
        Assert.True(Assert.Single(ReceiptsOnDisk()).finished);
    }

    [Fact]
    public void An_owned_lasting_product_comes_back_on_a_restore_and_is_not_charged_twice()
    {
        var store = Start();
        store.InitiatePurchase("noads");
        store.OpenConfirm!.Confirm();

        // The first purchase was finished, so this start does not report it again. The final count
        // of 2 covers the purchase and the second InitiatePurchase only, which shows that the
        // start and the restore made no ProcessPurchase call either.
        var again = Start();
        var restored = false;
        again.RestoreTransactions(ok => restored = ok);
        _host.Pump();
        Assert.True(restored);
        Assert.True(again.WithId("noads")!.hasReceipt);
        Assert.False(again.WithId("gems")!.hasReceipt);

        again.InitiatePurchase("noads");
        _host.Pump();
        // No confirmation opens for a product already owned; the request is answered from the
        // existing receipt.
        Assert.Null(again.OpenConfirm);
        Assert.Single(ReceiptsOnDisk());
        Assert.Equal(2, _listener.Purchases.Count); // handed back under the same transaction
        Assert.Equal(_listener.Purchases[0].transactionId, _listener.Purchases[1].transactionId);
    }

    [Fact]
    public void The_unattended_player_declines_a_purchase()
    {
        var store = Start(autoplay: true);
        store.InitiatePurchase("gems");
        // Ninety frames at 60 a second give the answerer 1.5 seconds of game time to decline.
        for (var i = 0; i < 90; i++) _host.Tick(1f / 60f);
        Assert.Equal([PurchaseFailureReason.UserCancelled], _listener.Failures);
        Assert.Null(store.OpenConfirm);
    }

    /// <summary>
    /// The language sets the decimal mark and the side the sign stands on. The amount and the
    /// currency stay the same.
    /// </summary>
    [Theory]
    [InlineData("English", "$4.99")]
    [InlineData("French", "4,99 $")]
    [InlineData("Russian", "4,99 $")]
    public void Prices_are_written_the_language_s_way(string language, string expected) =>
        Assert.Equal(expected, DesktopStore.PriceText(4.99m, language));

    private sealed class Listener : IPurchaseKitListener
    {
        public bool Ready;
        public List<PurchaseEventArgs> Purchases { get; } = new();
        public List<PurchaseFailureReason> Failures { get; } = new();
        /// <summary>
        /// Read at the end of each ProcessPurchase call, so a test must set it before confirming or
        /// starting again.
        /// </summary>
        public PurchaseProcessingResult Answer { get; set; } = PurchaseProcessingResult.Complete;
        public Action<PurchaseEventArgs>? OnProcess { get; set; }

        public void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions) => Ready = true;
        public void OnInitializeFailed(InitializationFailureReason error) { }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
        {
            // The hook runs before the purchase is recorded, so it sees the state on disk at the
            // moment of the call.
            OnProcess?.Invoke(purchaseEvent);
            Purchases.Add(purchaseEvent);
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason failureReason) => Failures.Add(failureReason);
    }
}
