/*
 * Checks how AddressableSystem loads, shares, retries and releases assets, against a catalogue
 * that each test fills itself. The constructor installs a fresh catalogue and CoreHost.Dispose
 * resets the static system, so no key carries over between tests. Where a load must stay pending,
 * the test registers a task it controls, makes its requests, completes the task and calls Settle,
 * which runs the continuations on the host's context. Registered instances are ready at once and
 * need no settling.
 */
using Fernmill.Engine.Assets;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Kit;

public sealed class AddressableSystemTests : CoreHost
{
    private readonly AssetCatalogue _catalogue = new();

    public AddressableSystemTests() => AddressableSystem.Catalogue = _catalogue;

    /// <summary>
    /// Records its disposal, which is how the release test sees that an asset was handed back.
    /// </summary>
    private sealed class Asset(string name) : IDisposable
    {
        public string Name { get; } = name;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_load()
    {
        Host.Context.Install(); // continuations resume on the engine's main-thread context, as in a frame
        // The load stays pending until the test sets a result, so both requests are certain to
        // overlap.
        var gate = new TaskCompletionSource<Asset>();
        _catalogue.Register("A", () => gate.Task);

        var first = AddressableSystem.LoadAsset<Asset>("A");
        var second = AddressableSystem.LoadAsset<Asset>("A");
        Assert.Equal(1, _catalogue.LoadsStarted);
        Assert.False(first.IsCompleted);
        // A synchronous read during a pending load throws instead of waiting. Waiting would hang
        // here, since this same thread completes the load later.
        var error = Assert.Throws<AssetException>(() => AddressableSystem.LoadAssetSync<Asset>("A"));
        Assert.Equal(AddressableSystem.NotLoadedMessage + "A", error.Message);

        gate.SetResult(new Asset("a"));
        Settle(first, second);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Same(first.Result, second.Result);
        Assert.Same(first.Result, AddressableSystem.LoadAssetSync<Asset>("A"));
        Assert.Equal(1, _catalogue.LoadsStarted);
    }

    [Fact]
    public void Sync_read_of_a_key_never_requested_names_the_key()
    {
        var error = Assert.Throws<AssetException>(() => AddressableSystem.LoadAssetSync<Asset>("Missing"));
        Assert.Equal(AddressableSystem.NotLoadedMessage + "Missing", error.Message);
    }

    [Fact]
    public void A_failed_load_is_shared_by_its_waiters_and_retried_by_the_next_request()
    {
        Host.Context.Install(); // continuations resume on the engine's main-thread context, as in a frame
        var attempts = 0;
        var gate = new TaskCompletionSource<Asset>();
        // The first attempt hangs on the gate and can be made to fail while two callers wait; the
        // second succeeds at once.
        _catalogue.Register("Flaky", () => ++attempts == 1 ? gate.Task : Task.FromResult(new Asset("ok")));

        var first = AddressableSystem.LoadAsset<Asset>("Flaky");
        var second = AddressableSystem.LoadAsset<Asset>("Flaky");
        gate.SetException(new IOException("disk hiccup"));
        Settle(first, second);
        Assert.True(first.IsFaulted && second.IsFaulted);
        Assert.Equal(1, _catalogue.LoadsStarted);
        Assert.Contains("disk hiccup", first.Exception!.GetBaseException().Message);
        // A failed load is forgotten, so the next request starts a new one instead of getting the
        // old error again.
        Assert.False(AddressableSystem.IsLoadStarted("Flaky"));

        var retry = AddressableSystem.LoadAsset<Asset>("Flaky");
        Settle(retry);
        Assert.True(retry.IsCompletedSuccessfully);
        Assert.Equal("ok", retry.Result.Name);
        Assert.Equal(2, _catalogue.LoadsStarted);
    }

    [Fact]
    public void A_failed_load_read_synchronously_reports_it_and_is_retried()
    {
        Host.Context.Install(); // continuations resume on the engine's main-thread context, as in a frame
        var attempts = 0;
        // Unlike the gated case, the first attempt has failed before the request for it returns.
        _catalogue.Register("Flaky", () => ++attempts == 1
            ? Task.FromException<Asset>(new IOException("bad file"))
            : Task.FromResult(new Asset("ok")));
        var preload = AddressableSystem.PreloadAssets<Asset>(["Flaky"]);
        Settle(preload);
        Assert.True(preload.IsFaulted);
        // The synchronous read does not start a load of its own; the retry comes only with the
        // next LoadAsset.
        var error = Assert.Throws<AssetException>(() => AddressableSystem.LoadAssetSync<Asset>("Flaky"));
        Assert.StartsWith(AddressableSystem.NotLoadedMessage, error.Message);

        var retry = AddressableSystem.LoadAsset<Asset>("Flaky");
        Settle(retry);
        Assert.Equal("ok", retry.Result.Name);
    }

    [Fact]
    public void Initialize_twice_waits_for_the_one_initialisation()
    {
        Host.Context.Install(); // continuations resume on the engine's main-thread context, as in a frame
        var gate = new TaskCompletionSource();
        _catalogue.SetInitializer(() => gate.Task);

        var first = AddressableSystem.Initialize();
        var second = AddressableSystem.Initialize();
        Assert.False(second.IsCompleted); // the second call does not return before the catalogue is ready
        Assert.Equal(1, _catalogue.InitializationsRun);

        gate.SetResult();
        Settle(first, second);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        // Once the catalogue is ready a further call is complete on return, without settling, and
        // does not run the initializer again.
        Assert.True(AddressableSystem.Initialize().IsCompletedSuccessfully);
        Assert.Equal(1, _catalogue.InitializationsRun);
    }

    [Fact]
    public void A_failed_initialisation_is_tried_again()
    {
        var attempts = 0;
        _catalogue.SetInitializer(() => ++attempts == 1 ? Task.FromException(new IOException("index")) : Task.CompletedTask);
        // The initializer's tasks are finished when returned, so both calls can be checked
        // straight away without pumping the context.
        Assert.True(AddressableSystem.Initialize().IsFaulted);
        Assert.True(AddressableSystem.Initialize().IsCompletedSuccessfully);
        Assert.Equal(2, _catalogue.InitializationsRun);
    }

    [Fact]
    public void Preload_by_label_loads_the_labelled_assets_of_the_type()
    {
        // Two assets fit both label and type. The text has the label but another type, and the
        // loose asset has the type but no label, so each condition is tested separately.
        _catalogue.RegisterInstance("icon1", new Asset("i1"), "MapIcons");
        _catalogue.RegisterInstance("text", new TextAsset("t", "x"), "MapIcons");
        _catalogue.RegisterInstance("icon2", new Asset("i2"), "MapIcons", "Other");
        _catalogue.RegisterInstance("loose", new Asset("l"));

        Assert.True(AddressableSystem.GetLocationsByLabel("MapIcons", typeof(Asset), out var keys));
        Assert.Equal(["icon1", "icon2"], keys);
        Assert.True(AddressableSystem.PreloadAssets<Asset>("MapIcons").IsCompletedSuccessfully);
        Assert.Equal("i2", AddressableSystem.LoadAssetSync<Asset>("icon2").Name);
        // Preloading by label must leave alone what the label or the type rules out.
        Assert.False(AddressableSystem.IsLoadStarted("text"));
        Assert.False(AddressableSystem.IsLoadStarted("loose"));

        // An empty list is a completed preload, while a label that nobody registered is an error
        // that names the label.
        Assert.True(AddressableSystem.PreloadAssets<Asset>(new List<string>()).IsCompletedSuccessfully);
        var unknown = AddressableSystem.PreloadAssets<Asset>("NoSuchLabel");
        // A task wraps its failure in an AggregateException; GetBaseException reaches the real
        // one.
        Assert.IsType<AssetException>(unknown.Exception!.GetBaseException());
        Assert.Contains("NoSuchLabel", unknown.Exception.GetBaseException().Message);
    }

    [Fact]
    public void Empty_catalogue_has_no_locations()
    {
        // Asking for object rules out a type mismatch, so the false result can only come from the
        // missing label.
        Assert.False(AddressableSystem.GetLocationsByLabel("SceneUse", typeof(object), out var keys));
        Assert.Null(keys);
    }

    [Fact]
    public void Another_type_for_a_loaded_key_is_an_invalid_cast()
    {
        _catalogue.RegisterInstance("A", new Asset("a"));
        Assert.True(AddressableSystem.LoadAsset<Asset>("A").IsCompletedSuccessfully);
        // The asynchronous call reports the wrong type through a failed task, the synchronous one
        // by throwing directly.
        Assert.IsType<InvalidCastException>(AddressableSystem.LoadAsset<TextAsset>("A").Exception!.GetBaseException());
        Assert.Throws<InvalidCastException>(() => AddressableSystem.LoadAssetSync<TextAsset>("A"));
    }

    [Fact]
    public void Release_hands_the_asset_back_and_forgets_the_key()
    {
        var a = new Asset("a");
        var b = new Asset("b");
        _catalogue.RegisterInstance("A", a);
        _catalogue.RegisterInstance("B", b);
        AddressableSystem.PreloadAssets<Asset>(["A", "B"]);

        AddressableSystem.ReleaseAsset("A");
        // Releasing a key that was never loaded must do nothing, neither throw nor disturb other
        // assets.
        AddressableSystem.ReleaseAsset("never loaded");
        Assert.True(a.Disposed);
        Assert.False(b.Disposed);
        // The catalogue still lists the key, but after the release it counts as not loaded until
        // it is requested again.
        Assert.Throws<AssetException>(() => AddressableSystem.LoadAssetSync<Asset>("A"));

        AddressableSystem.ReleaseAssetAll();
        Assert.True(b.Disposed);
        Assert.False(AddressableSystem.IsLoadStarted("B"));
    }
}
