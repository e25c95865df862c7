using Fernmill.Engine.Assets;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Storage;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.Tests.Platform;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Tests.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

/// <summary>
/// The base sheet for one test: a fresh archive, a wall clock that moves only when told, the repository's tables
/// (any of them replaceable by the test), the strings, the dialog canvas with a diamond shop, the sheet created and
/// its rows built, a recorder of bus events, analytics and videos (each video ends with <see cref="VideoResult"/>).
/// </summary>
public abstract class BaseHost : UiHost
{
    private static readonly string[] Recorded =
    [
        CustomEventNames.SetGamePlayState, CustomEventNames.CloseBaseBuildPanel, CustomEventNames.BoughtProps,
        CustomEventNames.UpgradeAttribute, CustomEventNames.OnShopStatusChanged,
    ];

    protected BaseHost(IReadOnlyDictionary<string, string>? tables = null, Action<Engine.Assets.AssetCatalogue>? beforeSheet = null, bool expectRows = true)
    {
        OpenArchive();
        Clock.Current = TestClock;
        foreach (var key in BaseBuildConfig.TableKeys)
        {
            var text = tables != null && tables.TryGetValue(key, out var own) ? own : File.ReadAllText(Path.Combine(RepoPaths.Content, "tables", key + ".csv"));
            Catalogue.RegisterInstance(key, new TextAsset(key, text));
        }
        UiTemplates.Register(Catalogue);
        Catalogue.RegisterInstance(nameof(DialogsNames.DialogShop), DialogMessageController.Template(DialogsNames.DialogShop, "Shop", "", "3001", "3002"));
        GameStrings.Load(RepoPaths.Content);
        Settle(DialogCanvasController.Initialize());
        FakeServices.Videos((placement, done) =>
        {
            Videos.Add(placement);
            done(VideoResult);
        });
        PlumioAppInteraction.Install(Sdk);
        FakeServices.Analytics((name, json) => PlumioAppInteraction.GameLogEvent(name, json));
        foreach (var name in Recorded) CustomEventManager.OnListener(name, (n, payload) => Raised.Add((n, payload)));
        beforeSheet?.Invoke(Catalogue);
        CreateSheet(expectRows);
    }

    protected FakeClock TestClock { get; } = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    protected List<(string Name, object? Payload)> Raised { get; } = new();
    /// <summary>The platform the analytics events reach, as in the game.</summary>
    protected RecordingSdk Sdk { get; } = new();
    /// <summary>The analytics events the platform received (name, payload), in order.</summary>
    protected IReadOnlyList<(string Name, string Json)> Analytics => Sdk.Events.Select(e => (e.Key, e.Json)).ToList();
    protected List<string> Videos { get; } = new();
    /// <summary>How the next rewarded videos end (1: watched to the end).</summary>
    protected int VideoResult { get; set; } = 1;

    protected BaseBuildUIManager Sheet => BaseBuildUIManager.Instance;
    protected BaseBuildConfig Config => BaseBuildConfig.Instance;

    /// <summary>Creates the sheet and waits for its rows.</summary>
    protected void CreateSheet(bool expectRows = true)
    {
        var init = BaseBuildUIManager.Initialize();
        Settle(init);
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        Settle(Sheet.SpritesLoaded);
        Assert.Equal(expectRows, Sheet.UnitsBuilt);
        Run(1);
    }

    /// <summary>
    /// A restart: the sheet and the catalogue are dropped and the save files read again from disk, as a new process
    /// would; then the sheet is created anew.
    /// </summary>
    protected void Restart()
    {
        ArchiveSystem.SyncStorage();
        Host.World.Destroy(Sheet.GameObject);
        Run(1);
        BaseBuildUIManager.ResetInstance();
        BaseBuildConfig.ResetInstance();
        ArchiveSystem.Reset();
        Fernmill.Game.Kit.Timer.Reset();
        ArchiveSystem.Initialize();
        CreateSheet();
    }

    protected void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame));

    protected List<string> RaisedNames => Raised.Select(r => r.Name).ToList();

    protected static void Click(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.Name} is not shown");
        Assert.True(button.IsInteractable(), $"{button.Name} is not pressable");
        button.Press();
    }

    public override void Dispose()
    {
        BaseBuildConfig.ResetInstance();
        PlumioAppInteraction.Reset();
        LocalizedStrings.Reset();
        Preferences.Reset();
        Clock.Reset();
        base.Dispose();
    }
}
