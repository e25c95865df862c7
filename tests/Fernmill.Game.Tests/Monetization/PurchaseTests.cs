/*
 * Checks that a store purchase is granted once, saved, and reported, and that failed, unknown and
 * repeated ones add nothing. RecordingPurchaseKit plays the store: OnPurchaseCalled only makes it
 * note the product id, and nothing is granted until the test calls Deliver, which goes through the
 * listener's ProcessPurchase. Ready must come first, because purchases before it are ignored, and
 * it also sets off a restore of the products marked with Own. Results are read from the archive in
 * memory, from the save files and their backups, and from the purchase events sent to the SDK.
 */
using System.Text.Json.Nodes;
using Fernmill.Engine.Scene;
using Fernmill.Game.Monetization;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Platform;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Monetization;

public sealed class PurchaseTests : PlatformHost
{
    private readonly RecordingPurchaseKit _kit = new();

    /// <summary>
    /// The recording kit is installed before the monetization setup, so it is the store the game
    /// initializes. By the end, the kit has its listener and product list, which Ready, Own and
    /// Deliver all rely on.
    /// </summary>
    public PurchaseTests()
    {
        ArchiveSystem.Initialize();
        PurchaseKit.Install(_kit);
        MonetizationSetup.Install();
        GameComposition.Connect(Host);
        MonetizationSetup.AddListener(Host.World);
    }

    /// <summary>
    /// Single throws when a key has no product or more than one, so a broken product list fails
    /// loudly here.
    /// </summary>
    private static string IdOf(MerchandiseKey key) => MonetizationSetup.DefaultProducts.Single(p => p.merchandiseKey == key).merchandiseId;

    /// <summary>
    /// Parses the first argument of each purchase event, in the order sent. It is built anew at
    /// each read, so it includes events sent since the last one.
    /// </summary>
    private IReadOnlyList<JsonObject> BranchReports => Sdk.Of("gameBranchPurchaseEvent").Select(c => (JsonObject)JsonNode.Parse((string)c.Args[0]!)!).ToArray();

    [Fact]
    public void A_starter_pack_is_granted_written_to_disk_and_reported()
    {
        _kit.Ready();
        ArchiveSystem.DiamondAmount = 10;
        ArchiveSystem.DollarAmount = new Fernmill.Game.Kit.BigNumber(500);
        Listen(CustomEventNames.OnStarterPackObtained);

        PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.StarterPack);
        // Asking for the purchase only reaches the store; the grant comes with the delivery on the
        // next line.
        Assert.Equal([IdOf(MerchandiseKey.StarterPack)], _kit.Started);
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.StarterPack, "t-1"));

        var disk = OnDisk(ArchiveSystem.SystemArchiveFilePath);
        // The pack adds to what was there: 10 + 50 diamonds and 500 + 30000 dollars, and it
        // removes ads as well.
        Assert.Equal((60, 30500L, true, true), (disk.Load("DiamondAmount", 0), disk.Load("DollarAmount", 0L), disk.Load("StarterPack", false), disk.Load("AdsRemoved", false)));
        Assert.Equal(4.99m, ArchiveSystem.TotalConsumeDollarExact);
        Assert.Single(Raised);
        // The first event comes from asking for the purchase and the second from its delivery; a
        // delivery nobody asked for sends only PURCHASE.
        Assert.Equal(["INITIATE_PURCHASE", "PURCHASE"], BranchReports.Select(r => r["purchasEvent"]!.ToString()));
        var report = BranchReports[1];
        // Compares a sequence, so the order of the keys in the report counts as well as their
        // names.
        Assert.Equal(["purchasEvent", "title", "sku", "price", "currencyType", "count"], report.Select(p => p.Key));
        // The kit gives the currency as "usd"; the report carries it in upper case.
        Assert.Equal(("Starter Pack", "sku", 4.99, "USD", 1.0), (report["title"]!.ToString(), report["sku"]!.ToString(), (double)report["price"]!, report["currencyType"]!.ToString(), (double)report["count"]!));
    }

    [Fact]
    public void A_duplicated_purchase_callback_grants_once_also_after_a_restart()
    {
        _kit.Ready();
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.DiamondsPack20, "t-7"));
        // The repeat is answered Complete although it adds nothing, which tells the store that
        // this transaction is finished.
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.DiamondsPack20, "t-7"));
        Assert.Equal(20, ArchiveSystem.DiamondAmount);

        Restart();
        ArchiveSystem.Initialize();
        // The archive has been loaded anew, so t-7 is recognised from the transaction ids saved
        // with it.
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.DiamondsPack20, "t-7"));
        Assert.Equal(20, ArchiveSystem.DiamondAmount);

        // A new purchase of the same consumable is a new transaction.
        _kit.Deliver(MerchandiseKey.DiamondsPack20, "t-8");
        Assert.Equal(40, ArchiveSystem.DiamondAmount);
        // Four deliveries but two transactions, t-7 and t-8, so two reports.
        Assert.Equal(2, BranchReports.Count(r => r["purchasEvent"]!.ToString() == "PURCHASE"));
    }

    [Fact]
    public void A_cancelled_or_failed_purchase_grants_nothing()
    {
        _kit.Ready();
        PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.DiamondsPack130);
        _kit.Listener!.OnPurchaseFailed(_kit.WithId(IdOf(MerchandiseKey.DiamondsPack130)), PurchaseFailureReason.UserCancelled);
        // A failure may come without a product and must be taken without throwing.
        _kit.Listener.OnPurchaseFailed(null, PurchaseFailureReason.PaymentDeclined);

        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        Assert.Equal(0m, ArchiveSystem.TotalConsumeDollarExact);
        // Only PURCHASE is ruled out, since asking for the pack may already have sent
        // INITIATE_PURCHASE.
        Assert.DoesNotContain(BranchReports, r => r["purchasEvent"]!.ToString() == "PURCHASE");
    }

    [Fact]
    public void An_unknown_product_grants_nothing_and_stays_with_the_store()
    {
        _kit.Ready();
        // Deliver makes up a product for an id the kit does not know. Pending leaves the purchase
        // open at the store, and the transaction is not marked as granted.
        Assert.Equal(PurchaseProcessingResult.Pending, _kit.Deliver("some.other.game.gems", "t-9"));
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        Assert.False(PurchaseEventListener.IsGranted("t-9"));
    }

    [Fact]
    public void Purchases_wait_for_the_store_to_be_ready()
    {
        PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.RemoveAds);
        Assert.Empty(_kit.Started);
        _kit.Listener!.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
        // Also ignored after a failed start. Neither early call is queued: the final check finds
        // RemoveAds started just once, by the call made after Ready.
        PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.RemoveAds);
        Assert.Empty(_kit.Started);
        Assert.Equal(PurchaseEventListener.UnknownPriceText, PurchaseEventListener.GetProductPrice(MerchandiseKey.RemoveAds));

        _kit.Ready();
        Assert.Equal("$2.99", PurchaseEventListener.GetProductPrice(MerchandiseKey.RemoveAds));
        // The price and the purchase are reachable through other classes too; they must give the
        // same text and reach the same store.
        Assert.Equal("$2.99", Fernmill.Game.Base.BasePurchases.Price(nameof(MerchandiseKey.RemoveAds)));
        Fernmill.Game.UI.GeneralDialogs.PackOffers.OnPurchaseCalled(MerchandiseKey.RemoveAds);
        Fernmill.Game.Base.BasePurchases.Buy(Fernmill.Game.Base.BasePurchases.LicenseUnlock);
        Assert.Equal([IdOf(MerchandiseKey.RemoveAds), IdOf(MerchandiseKey.LicenseUnlock)], _kit.Started);
    }

    [Fact]
    public void Restoring_an_owned_remove_ads_grants_it_once_without_a_purchase_report()
    {
        // Has to come before Ready, because the restore runs inside it and looks at the receipts
        // then.
        _kit.Own(MerchandiseKey.RemoveAds);
        _kit.Ready(); // the store's start restores at once off iOS

        Assert.True(ArchiveSystem.AdsRemoved);
        Assert.Equal(2.99m, ArchiveSystem.TotalConsumeDollarExact);
        // A restored product counts towards the spending but is not a new sale, so no event is
        // sent.
        Assert.Empty(BranchReports);
        Assert.True(OnDisk(ArchiveSystem.SystemArchiveFilePath).Load("AdsRemoved", false));

        PurchaseEventListener.RestorePurchase(true);
        // One restore came from Ready and the other from the call above.
        Assert.Equal(2, _kit.Restores);
        Assert.Equal(2.99m, ArchiveSystem.TotalConsumeDollarExact); // owned already: the spending is not counted again
    }

    [Fact]
    public void A_restore_that_fails_grants_nothing()
    {
        _kit.RestoreSucceeds = false;
        _kit.Own(MerchandiseKey.RemoveAds);
        _kit.Ready();
        Assert.False(ArchiveSystem.AdsRemoved);
    }

    [Fact]
    public void A_lasting_pack_delivered_again_under_a_new_transaction_gives_its_currency_once()
    {
        _kit.Ready();
        _kit.Deliver(MerchandiseKey.DrugDealerPack, "t-1");
        _kit.Deliver(MerchandiseKey.DrugDealerPack, "t-2");
        // The new transaction id gets past the duplicate check, so it is the pack already being
        // owned that stops a second 100 diamonds and a second 9.99.
        Assert.Equal(100, ArchiveSystem.DiamondAmount);
        Assert.Equal(9.99m, ArchiveSystem.TotalConsumeDollarExact);
    }

    [Fact]
    public void The_licence_lands_in_the_progression_record_on_disk_and_removes_ads()
    {
        _kit.Ready();
        _kit.Deliver(MerchandiseKey.LicenseUnlock, "t-1");
        // One purchase writes two files: the licence goes to the player data and the ads flag to
        // the archive.
        Assert.True(OnDisk(PlayerData.FileName).Load("IsBounghtLicense", false));
        Assert.True(OnDisk(ArchiveSystem.SystemArchiveFilePath).Load("AdsRemoved", false));
    }

    /// <summary>
    /// Each row gives a product, the diamonds and dollars it adds to an empty archive, and the
    /// flags it sets.
    /// </summary>
    [Theory]
    [InlineData(MerchandiseKey.RemoveAds, 0, 0L, "AdsRemoved")]
    [InlineData(MerchandiseKey.DrugDealerPack, 100, 0L, "AdsRemoved,MaxFanSize,DrugDealerPack")]
    [InlineData(MerchandiseKey.DiamondsPack20, 20, 0L, "")]
    [InlineData(MerchandiseKey.DiamondsPack45, 45, 0L, "")]
    [InlineData(MerchandiseKey.DiamondsPack130, 130, 0L, "")]
    [InlineData(MerchandiseKey.DiamondsPack270, 270, 0L, "")]
    [InlineData(MerchandiseKey.DiamondsPack600, 600, 0L, "")]
    [InlineData(MerchandiseKey.DiamondsPack1300, 1300, 0L, "")]
    [InlineData(MerchandiseKey.DiamondsPack5000, 5000, 0L, "")]
    [InlineData(MerchandiseKey.Revenue100, 0, 0L, "Revenue100")]
    [InlineData(MerchandiseKey.MaxCapacity, 0, 0L, "MaxCapacity")]
    [InlineData(MerchandiseKey.MaxPower, 0, 0L, "MaxPower")]
    [InlineData(MerchandiseKey.StarterPack, 50, 30000L, "AdsRemoved,StarterPack")]
    [InlineData(MerchandiseKey.SpecialOffer, 100, 100000L, "AdsRemoved,MaxFanSize,SpecialPack")]
    [InlineData(MerchandiseKey.LicenseUnlock, 0, 0L, "AdsRemoved")]
    public void Every_product_grants_its_content(MerchandiseKey key, int diamonds, long dollars, string flags)
    {
        _kit.Ready();
        _kit.Deliver(key, "t-" + key);
        string[] all = ["AdsRemoved", "MaxFanSize", "DrugDealerPack", "StarterPack", "SpecialPack", "Revenue100", "MaxCapacity", "MaxPower"];
        Assert.Equal((diamonds, dollars), (ArchiveSystem.DiamondAmount, ArchiveSystem.DollarAmount.value));
        // Compares the complete set of flags, so one that is set but missing from the row fails
        // too. Sorting both sides frees the rows from any order.
        Assert.Equal(flags.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), all.Where(f => ArchiveSystem.Load(f, false)).Order());
        // The list price is converted to decimal, so it is compared to two places only.
        Assert.Equal((decimal)MonetizationSetup.DefaultProducts.Single(p => p.merchandiseKey == key).priceDollar, ArchiveSystem.TotalConsumeDollarExact, 2);
    }

    /// <summary>
    /// The price is divided by what remains after the discount: 4.99 / (1 - 0.5) = 9.98, and 4.99 /
    /// (1 - 0.65) = 14.257, shown as 14,26. The decimal comma and the place of the currency sign
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData("$4.99", 0.5, "$9.98")]
    [InlineData("4,99 €", 0.65, "14,26 €")]
    public void The_pre_discount_price_keeps_the_price_text_form(string price, double discount, string expected) =>
        Assert.Equal(expected, PurchaseEventListener.GetOriginalPrice(price, discount));

    [Fact]
    public void A_second_listener_destroys_itself_and_the_first_keeps_serving()
    {
        var first = PurchaseEventListener.Instance;
        var second = MonetizationSetup.AddListener(Host.World);
        Run(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, PurchaseEventListener.Instance);
        _kit.Ready();
        PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.MaxPower);
        // One started purchase shows that the second listener did not pass the request on as well.
        Assert.Single(_kit.Started);
    }

    [Fact]
    public void The_offer_components_follow_what_the_player_owns()
    {
        _kit.Ready();
        var ultimate = new GameObject("Ultimate").AddComponent<UltimateController>();
        var removeAds = new GameObject("RemoveAds").AddComponent<RemoveAdsButtonController>();
        var item = new GameObject("Revenue").AddComponent<UltimateItemController>(c => c.type = MerchandiseKey.Revenue100);
        var starter = new GameObject("Starter").AddComponent<StarterPackController>();

        _kit.Deliver(MerchandiseKey.RemoveAds, "t-1");
        Assert.False(removeAds.GameObject.ActiveSelf);
        Assert.True(ultimate.GameObject.ActiveSelf); // the three lasting products are still missing
        foreach (var key in new[] { MerchandiseKey.Revenue100, MerchandiseKey.MaxCapacity, MerchandiseKey.MaxPower })
            _kit.Deliver(key, "t-" + key);
        // The section goes only when RemoveAds and the three others are all owned; the delivery
        // itself hides it, with no frame run in between.
        Assert.False(ultimate.GameObject.ActiveSelf);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.True(starter.GameObject.ActiveSelf);
        _kit.Deliver(MerchandiseKey.StarterPack, "t-s");
        Assert.False(starter.GameObject.ActiveSelf);
    }
    /// <summary>The backup copy of a save file, read on its own (as the game reads it when the file is lost).</summary>
    private Fernmill.Engine.Storage.SaveFile Backup(string name)
    {
        // A folder of its own keeps the damaged or newer main file out of the reading, and a new
        // name for each call avoids copying over an earlier one.
        var dir = Path.Combine(DataDir, "backup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(DataDir, name + ".sav.bak"), Path.Combine(dir, name + ".sav"));
        return Fernmill.Engine.Storage.SaveFile.Open(name, directory: dir);
    }

    [Fact]
    public void A_grant_is_in_both_copies_of_both_files_before_the_store_is_told_it_is_complete()
    {
        _kit.Ready();
        ArchiveSystem.DiamondAmount = 10;
        ArchiveSystem.SyncStorage();
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.StarterPack, "t-1"));
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.LicenseUnlock, "t-2"));

        // Both copies of each file hold both grants and their transactions, with no flush since.
        foreach (var archive in new[] { OnDisk(ArchiveSystem.SystemArchiveFilePath), Backup(ArchiveSystem.SystemArchiveFilePath) })
        {
            Assert.Equal((60, true), (archive.Load("DiamondAmount", 0), archive.Load("StarterPack", false)));
            // The ids are kept in the same files as the grants, so a copy that has the goods also
            // knows their transactions.
            Assert.Equal(["t-1", "t-2"], archive.Load(PurchaseEventListener.GrantedTransactionsKey, new List<string>()));
        }
        Assert.True(Backup(PlayerData.FileName).Load("IsBounghtLicense", false));

        // The main archive is damaged right after: the start falls back on the backup, which has the purchase, and a
        // store reporting it again grants nothing more.
        File.WriteAllText(Path.Combine(DataDir, ArchiveSystem.SystemArchiveFilePath + ".sav"), "damaged");
        // Drops the archive held in memory, so Initialize has to read the files and meets the
        // damaged one.
        ArchiveSystem.Reset();
        ArchiveSystem.Initialize();
        Assert.Equal(60, ArchiveSystem.DiamondAmount);
        Assert.True(ArchiveSystem.StarterPack);
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.StarterPack, "t-1"));
        Assert.Equal(60, ArchiveSystem.DiamondAmount);
    }

    [Fact]
    public void With_the_archive_lost_the_start_restores_every_lasting_product_the_store_holds_once()
    {
        // Own only marks a receipt; nothing is delivered, so whatever is granted below comes from
        // the restore.
        foreach (var key in new[] { MerchandiseKey.StarterPack, MerchandiseKey.RemoveAds, MerchandiseKey.MaxPower, MerchandiseKey.LicenseUnlock, MerchandiseKey.DiamondsPack20 })
            _kit.Own(key);
        _kit.Ready(); // the store's start restores at once off iOS

        Assert.True(ArchiveSystem.StarterPack && ArchiveSystem.AdsRemoved && ArchiveSystem.MaxPower && PlayerData.IsBounghtLicense);
        // The starter pack's content comes back; a consumable pack is no lasting product and is not restored.
        Assert.Equal((50, 30000L), (ArchiveSystem.DiamondAmount, ArchiveSystem.DollarAmount.value));
        Assert.Empty(BranchReports);
        var disk = OnDisk(ArchiveSystem.SystemArchiveFilePath);
        Assert.Equal((50, true, true), (disk.Load("DiamondAmount", 0), disk.Load("StarterPack", false), disk.Load("MaxPower", false)));

        PurchaseEventListener.RestorePurchase(false);
        PurchaseEventListener.RestorePurchase(true);
        Assert.Equal((50, 30000L), (ArchiveSystem.DiamondAmount, ArchiveSystem.DollarAmount.value));
        // Starter pack, remove ads, max power and licence make 17.96, and two more restores add
        // nothing. The 2.99 is counted although the starter pack and the licence remove ads too.
        Assert.Equal(4.99m + 2.99m + 4.99m + 4.99m, ArchiveSystem.TotalConsumeDollarExact);
    }

    [Fact]
    public void A_lasting_pack_handed_back_under_a_new_transaction_is_granted_and_reported_once()
    {
        _kit.Ready();
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.StarterPack, "t-1"));
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(MerchandiseKey.StarterPack, "t-2"));
        Assert.Equal(["PURCHASE"], BranchReports.Select(r => r["purchasEvent"]!.ToString()));
        Assert.Equal(50, ArchiveSystem.DiamondAmount);
        // The second id is recorded even though it granted nothing, so the list holds each
        // transaction that was settled.
        Assert.Equal(["t-1", "t-2"], OnDisk(ArchiveSystem.SystemArchiveFilePath).Load(PurchaseEventListener.GrantedTransactionsKey, new List<string>()));
    }
}
