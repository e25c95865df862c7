using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Session;

/// <summary>
/// The loading cover and the entry point of the game: prepares the process, initialises every system in a fixed
/// order while the bar fills in sevenths, starts the game manager, then lifts the cover and announces that the
/// configuration is loaded.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>Where the bar creeps to on its own while a stage is still running.</summary>
    public const float CreepLimit = 0.93f;
    public const float CreepPerFrame = 0.001f;

    public GameObject? loadingBg;
    public Image? progressBar;
    public GameObject? textLoading;
    /// <summary>Shows a start-up failure on the cover.</summary>
    public Text? errorText;
    private bool loaded;
    private bool configLoadedSent;

    public bool Loaded => loaded;
    public string? Failure { get; private set; }
    public float Progress => progressBar?.FillAmount ?? 0f;

    /// <summary>Raised once when start-up has ended (the cover is gone).</summary>
    public event Action? Finished;
    /// <summary>Raised once when a stage failed; the cover stays up with the message.</summary>
    public event Action<string>? Failed;

    protected override void Awake()
    {
        // Numbers and dates are written the same way everywhere; the player's language was read before this.
        var culture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        textLoading?.SetActive(false);
        if (progressBar != null) progressBar.FillAmount = 0;
        loadingBg?.SetActive(true);
        if (errorText != null) errorText.GameObject.SetActive(false);
        AnalyticsEvents.Log(CustomLogs.game_start);
        InputState.MultiTouchEnabled = false;
        Time.TargetFrameRate = 60;
        ArchiveSystem.Initialize();
    }

    protected override void Start() => _ = Guard(FirstStage);

    protected override void Update()
    {
        if (loaded || progressBar == null) return;
        if (progressBar.FillAmount < CreepLimit) progressBar.FillAmount += CreepPerFrame;
    }

    /// <summary>Raises the bar; it never moves back.</summary>
    public void UpdateProgressBar(float fill)
    {
        if (progressBar != null && fill > progressBar.FillAmount) progressBar.FillAmount = fill;
    }

    /// <summary>The content folder checked before the first stage loads anything from it (null: no check).</summary>
    public string? ContentDir { get; set; }

    private async Task FirstStage()
    {
        // Every table and picture first: a broken content folder stops here with one line naming the file.
        if (ContentDir != null)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            ContentCheck.Run(ContentDir);
            Log.Debug($"content checked in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        }
        await AddressableSystem.Initialize();
        UpdateProgressBar(2f / 7f);
        TextMaterialController.Initialize();
        await InGameStaticConfig.Initialize();
        UpdateProgressBar(3f / 7f);

        AudioSystem.Initialize();
        Boosters.BoosterSystem.Initialize();
        await UICanvasController.Initialize();
        UpdateProgressBar(4f / 7f);

        await BaseBuildUIManager.Initialize();
        UpdateProgressBar(5f / 7f);

        await DialogCanvasController.Initialize();
        UpdateProgressBar(6f / 7f);

        await ToastController.Initialize();
        IncomeGainSystem.Initialize();
        StartChecking();
    }

    /// <summary>Runs the second stage at once.</summary>
    public void StartChecking() => Initialize();

    /// <summary>Starts the second stage.</summary>
    public void Initialize() => _ = Guard(SecondStage);

    private async Task SecondStage()
    {
        await GameManager.Instance.Initialize();
        UpdateProgressBar(1f);
        CurrencySystem.Initialize();
        SignSystem.Initialize();
        MapSystem.Initialize();
        this.DelayAction(0.5f, OnCoverDone);
    }

    private void OnCoverDone()
    {
        loadingBg?.SetActive(false);
        AnalyticsEvents.Log(CustomLogs.game_enter);
        if (!configLoadedSent)
        {
            configLoadedSent = true;
            CustomEventManager.DispatchEvent(CustomEventNames.OnConfigLoaded);
        }
        Monetization.AdsSystem.ToggleBanner(1, Monetization.AdLogs.banner_enter_game);
        PlumioAppInteraction.GameEnterLevel(ArchiveSystem.CurrentLevel);
        var lastSeen = ArchiveSystem.LastQuitTime;
        OfflineRewardSystem.Initialize();
        OfflineRewardSystem.GreetReturningPlayer(lastSeen);
        Log.Info("the game is loaded");
        loaded = true;
        Finished?.Invoke();
    }

    private async Task Guard(Func<Task> stage)
    {
        try
        {
            await stage();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>A stage failed: the later steps do not run, the cover stays up and shows why.</summary>
    private void Fail(Exception e)
    {
        if (Failure != null) return;
        Failure = e.Message;
        // One line for the player; the stack trace is for the log file and --verbose.
        Log.Error("start-up failed: " + e.Message);
        Log.Debug("start-up failed: " + e);
        if (errorText != null)
        {
            errorText.Content = "The game could not start.\n" + e.Message;
            errorText.GameObject.SetActive(true);
        }
        Failed?.Invoke(e.Message);
    }
}
