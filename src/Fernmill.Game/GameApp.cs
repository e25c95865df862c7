using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Storage;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Monetization;
using Fernmill.Game.UI.Dialogs;
using Timer = Fernmill.Game.Kit.Timer;

namespace Fernmill.Game;

/// <summary>How the executable starts the game.</summary>
public sealed record GameOptions
{
    /// <summary>Folder of the save files and preferences.</summary>
    public required string DataDir { get; init; }
    /// <summary>Folder of the content files (tables, maps, strings, audio, fonts).</summary>
    public required string ContentDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Start on this level: the archive's current (and, if lower, highest) level is set before the boot.</summary>
    public int? Level { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>How the unattended player plays (with <see cref="Autoplay"/>).</summary>
    public Autoplay.PaceKind AutoplayPace { get; init; }
    /// <summary>Plants per sampling cell of the field (a bench's large field; 1 in play).</summary>
    public int FieldMultiplier { get; init; } = 1;
    /// <summary>
    /// The environment variables the player's language is read from; null reads the process's own (and, with no
    /// language variable set, the system's display language).
    /// </summary>
    public Func<string, string?>? Environment { get; init; }
}

/// <summary>The running game as the executable sees it: start-up state and the facts the bench file reports.</summary>
public sealed class GameSession
{
    public bool Loaded { get; internal set; }
    /// <summary>Set when start-up failed; the executable shows it and, headless, exits non-zero.</summary>
    public string? StartupError { get; internal set; }
    public Loading? Loading { get; internal set; }
    /// <summary>The strip that tells the player their progress cannot be saved.</summary>
    public SaveProblemNotice? SaveNotice { get; internal set; }
    /// <summary>Failed write-outs of the game's save files in this run (a headless run with any exits non-zero).</summary>
    public int FailedSaveWrites => ArchiveSystem.FailedWrites();
    /// <summary>Why a save file cannot be written right now, or null when the last write of each succeeded.</summary>
    public string? SaveProblem => ArchiveSystem.FirstFailingFile()?.WriteError;
    /// <summary>The unattended player of an <c>--autoplay</c> run.</summary>
    public Autoplay.AutoPlayer? AutoPlayer { get; internal set; }
    /// <summary>The scene's field generator (its first generation's time is a bench figure).</summary>
    public CreateMapController? Field { get; internal set; }

    /// <summary>When the run first sold, bought, lit a star and reached the next island (from the end of start-up).</summary>
    public PaceRecorder? Pace { get; internal set; }

    /// <summary>Whether the game has started and is in play (the vehicle steers): a scripted drive may begin.</summary>
    public bool InPlay =>
        Loaded && StartupError == null && GameManager.HasInstance && GameManager.Instance.CheckCurrentGameState(GameState.PLAY);

    /// <summary>Where the vehicle in play stands, or null with none.</summary>
    public Vector3? VehiclePosition => GameManager.HasInstance && GameManager.Instance.currentTransform is { } vehicle
        ? vehicle.Transform.Position
        : null;

    /// <summary>Whether a start failed on the content folder (a missing or malformed table): its message says what to fix.</summary>
    public static bool IsContentError(Exception e) => e is ContentException;

    /// <summary>The plant meshes by name: each kind's leaf and the shared stem.</summary>
    public static Dictionary<string, Mesh> PlantMeshes()
    {
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal) { [PlantModels.Stem.Name] = PlantModels.Stem };
        foreach (var code in MarijuanaModel.strList)
            if (PlantModels.Leaf(code) is { } leaf) meshes[leaf.Name] = leaf;
        return meshes;
    }

    /// <summary>Back (Esc, a pad's B): closes the top dialog or panel, or opens the settings as a pause.</summary>
    public static void Back(World world) => BackNavigation.Back(world);

    /// <summary>OK (a pad's A): presses the top dialog's answer.</summary>
    public static void Confirm(World world) => BackNavigation.Confirm(world);

    /// <summary>Whether a dialog or panel is up over the field.</summary>
    public static bool LayerOpen(World world) => BackNavigation.TopLayer(world) != null;

    /// <summary>The joystick's full drag on its own canvas, and that canvas's width (0 with no joystick).</summary>
    public static (float Range, float CanvasWidth) Joystick() =>
        RockerController.instance is { } rocker ? (rocker.range, rocker.canvasRect.Width) : (0, 0);

    /// <summary>
    /// A debugging aid for screenshots: once the cover has lifted, opens an overlay of the platform through the
    /// game's own path ("video", "interstitial", "rate", "store").
    /// </summary>
    public void OpenSampleOverlay(string which)
    {
        if (Loading == null) return;
        Loading.Finished += () =>
        {
            switch (which)
            {
                case "video":
                    AdsSystem.GameShowRewardVideoAd(AdLogs.video_triple_diamond, null);
                    break;
                case "interstitial":
                    AdsSystem.GameShowInterstitialAd(AdLogs.next_level, null);
                    break;
                case "rate":
                    PlumioAppInteraction.GameOpenAppRate();
                    break;
                case "store":
                    // The store reports itself ready a frame after start-up.
                    Timer.DelayAction(0.2f, () => PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.StarterPack),
                        autoDestroyOwner: null); // the game's, not one object's
                    break;
                default:
                    Log.Warning($"FERNMILL_SAMPLE_OVERLAY: no overlay \"{which}\" (video, interstitial, rate, store)");
                    break;
            }
        };
    }

    /// <summary>
    /// A debugging aid: once the cover has lifted, opens the dialog named <paramref name="dialogName"/> over the game
    /// (a message dialog for a name with no template of its own), in <paramref name="language"/> when given.
    /// </summary>
    public void OpenSampleDialog(string contentDir, string dialogName, string? language = null) =>
        SampleDialog.OpenAfterBoot(Loading, contentDir, dialogName, language);

    /// <summary>Game facts at this moment for the bench file, for the systems that exist.</summary>
    public Dictionary<string, object> Facts()
    {
        var facts = new Dictionary<string, object>();
        if (!ArchiveSystem.IsInitialized) return facts;
        facts["level"] = ArchiveSystem.CurrentLevel;
        facts["dollars"] = ArchiveSystem.DollarAmount.value;
        facts["diamonds"] = ArchiveSystem.DiamondAmount;
        facts["upgrade_levels"] = PlayerData.UpgradeLevelTotal;
        facts["plants_total"] = DataController.HasInstance && DataController.Instance.gameData != null ? DataController.Instance.AllTreeNum : 0;
        facts["plants_cut"] = HarvestFacts.PlantsCut;
        facts["items_carried"] = HarvestFacts.ItemsCarried;
        if (AutoPlayer is { IsDestroyed: false } player)
        {
            // Whether a long unattended run was still getting somewhere at its end.
            facts["autoplay_progressing"] = player.Progressing;
            facts["autoplay_seconds_since_progress"] = Math.Round(player.SecondsSinceProgress, 1);
            facts["autoplay_progress_window_seconds"] = Autoplay.AutoPlayer.ProgressWindowSeconds;
            facts["autoplay_pace"] = player.Pace.Kind.ToString().ToLowerInvariant();
            facts["autoplay_restarts"] = player.Restarts;
        }
        if (Field?.FirstGenerationMs is { } generation) facts["field_generation_ms"] = Math.Round(generation, 2);
        Pace?.AddFacts(facts);
        return facts;
    }
}

public static class GameApp
{
    /// <summary>Builds the scene into the host's world and starts the boot sequence (whose first step checks the
    /// content folder: <see cref="ContentCheck"/>).</summary>
    public static GameSession Start(EngineHost host, GameOptions options)
    {
        host.Activate();
        if (options.Seed is { } seed) GameRandom.Seed(seed);
        // A headless run goes faster than the wall clock; wall-clock durations follow its time instead.
        if (options.Headless) Clock.Current = new SimulatedClock(DateTime.UtcNow);
        TweenService.Install(host);
        PhysicsWorld.Install(host, cellSize: 0.5f);
        StoragePaths.Configure(options.DataDir);

        var catalogue = new AssetCatalogue();
        ContentCatalogue.RegisterTables(catalogue, options.ContentDir);
        TruckTable.Load(options.ContentDir);
        AudioContent.Register(catalogue, options.ContentDir);
        // The joystick's canvas is the vehicle input's own layout.
        catalogue.RegisterInstance(UICanvasController.RockerCanvas,
            new Template(UICanvasController.RockerCanvas, w => RockerController.CreateCanvas(w).Transform.Root.GameObject));
        GameStrings.Load(options.ContentDir);
        LocalizedStrings.CurrentLanguage = TextMaterialController.ChooseStartupLanguage(options.Environment is { } variables
            ? LocalizedStrings.LanguageFromEnvironment(variables, null)
            : LocalizedStrings.LanguageFromEnvironment(System.Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture));
        MapSystem.RegisterMapIcons(catalogue, options.ContentDir);
        MapDialogTemplates.Register(catalogue);
        SceneBuilder.RegisterTemplates(catalogue);
        HudTemplates.Register(catalogue);
        Visitors.VisitorSetup.Register(catalogue);
        AddressableSystem.Catalogue = catalogue;

        SceneBuilder.Build(host.World);
        EconomySetup.AttachToScene(host.World);

        var manager = new GameObject(nameof(GameManager), host.World);
        manager.AddComponent<PoolController>();
        manager.AddComponent<ConfigPlayerMessage>();
        manager.AddComponent<InterludeController>();
        manager.AddComponent<EventController>();
        manager.AddComponent<CreateMapController>();
        manager.AddComponent<DataController>();
        manager.AddComponent<GrassMaterialController>();
        Visitors.VisitorSetup.AttachToScene(manager);
        manager.AddComponent<GameManager>(g => g.MapsDirectory = Path.Combine(options.ContentDir, "maps"));

        new GameObject("PlumioSystem", host.World).AddComponent<PlumioSystem>();
        Monetization.MonetizationSetup.Install();
        GameComposition.Connect(host);

        var session = new GameSession
        {
            SaveNotice = manager.AddComponent<SaveProblemNotice>(),
            Field = manager.GetComponent<CreateMapController>(),
        };
        if (session.Field != null) session.Field.fieldMultiplier = Math.Max(1, options.FieldMultiplier);
        if (options.Autoplay)
        {
            var pace = Autoplay.AutoplayPace.For(options.AutoplayPace);
            var paceSeed = Autoplay.AutoplayPace.SeedFor(options.Seed);
            session.AutoPlayer = Autoplay.AutoPlayer.Install(host, pace, paceSeed);
            Autoplay.UnattendedAnswerer.Install(host.World, pace, paceSeed);
        }

        var loading = LoadingCover.Build(host.World);
        loading.ContentDir = options.ContentDir;
        session.Loading = loading;
        // The cover's creation has opened the archive; the level preparation has not run yet.
        if (options.Level is { } level) ArchiveSystem.CurrentLevel = StoredValueChecks.ServableLevel(level, "--level");
        Monetization.MonetizationSetup.AddListener(host.World);
        loading.Finished += () =>
        {
            session.Loaded = true;
            session.Pace = new GameObject(nameof(PaceRecorder), host.World) { DontSave = true }.AddComponent<PaceRecorder>();
        };
        loading.Failed += message => session.StartupError = message;
        return session;
    }
}
