using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.UI.Dialogs;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Monetization;

/// <summary>
/// The advertisement policy over the SDK. The automatic interstitial runs on a repeating pace that the first plant
/// cut starts; it is held back while anything holds <see cref="InterstitialHold"/> (an open dialog or panel, a
/// playing rewarded video) and shown the moment the last holder lets go; it never shows below the remote level
/// threshold or once ads are removed. Rewarded videos serve every reward offer of the game: a caller is answered
/// exactly once, and only a video watched to the end (1) grants anything.
/// </summary>
public static class AdsSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool _initialized;
        public bool _weedCut;
        public DelayTimer? _interstitialChecker;
        public bool _showInterstitialOnBack;
        public bool IsInIsland;
        public Action ReleaseMemory = DefaultReleaseMemory;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Longer than any reward's coin flight (the longest takes 2.3 s): after a watched video the files are
    /// written again then, with what the flights paid.</summary>
    public const float RewardFlightsSeconds = 3f;

    /// <summary>The hold a running rewarded video keeps on the interstitial.</summary>
    private static readonly object VideoHold = new NamedHold("rewarded video");
    /// <summary>The hold of <see cref="SetCheckStatus"/> (callers outside the dialog and panel holds).</summary>
    private static readonly object CheckStatusHold = new NamedHold("SetCheckStatus");

    private static ref bool _initialized => ref G._initialized;
    private static ref bool _weedCut => ref G._weedCut;
    private static ref DelayTimer? _interstitialChecker => ref G._interstitialChecker;
    private static ref bool _showInterstitialOnBack => ref G._showInterstitialOnBack;

    /// <summary>The player is on an island rather than on the boat; it picks the automatic interstitial's placement.</summary>
    public static bool IsInIsland
    {
        get => G.IsInIsland;
        set => G.IsInIsland = value;
    }

    /// <summary>A plant has been cut since the last reset, so the pace is running.</summary>
    public static bool WeedCut => _weedCut;
    /// <summary>An interstitial fell due while held back and is owed.</summary>
    public static bool ShowInterstitialOnBack => _showInterstitialOnBack;
    /// <summary>Whether an automatic interstitial may be shown now.</summary>
    public static bool AllowShowInterstitial => !InterstitialHold.IsHeld;
    /// <summary>The running pace timer, or null.</summary>
    public static DelayTimer? InterstitialChecker => _interstitialChecker;
    public static bool IsInitialized => _initialized;

    /// <summary>Runs after an interstitial really showed and after a watched video: releases what memory it can.</summary>
    public static Action ReleaseMemory
    {
        get => G.ReleaseMemory;
        set => G.ReleaseMemory = value;
    }

    /// <summary>Listens to the island events and to the hold's release. Later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        InterstitialHold.Released += OnHoldReleased;
        CustomEventManager.OnListener(CustomEventNames.OnEnterIsland, (_, _) => IsInIsland = true);
        CustomEventManager.OnListener(CustomEventNames.OnEnterBoat, (_, _) => IsInIsland = false);
    }

    /// <summary>The cutting code calls it for every plant cut: the first cut starts the pace.</summary>
    public static void OnCutWeed()
    {
        if (ArchiveSystem.AdsRemoved) return;
        if (_weedCut) return;
        _weedCut = true;
        UpdateNextInterstitial();
    }

    /// <summary>(Re)starts the pace: the next automatic interstitial falls due a full interval from now.</summary>
    public static void UpdateNextInterstitial()
    {
        _interstitialChecker?.Cancel();
        _interstitialChecker = null;
        if (ArchiveSystem.AdsRemoved) return;
        _showInterstitialOnBack = false;
        var interval = PlumioRemote.RemoteInterstitialAdInterval();
        // The interstitial pace belongs to the game, not to one object.
        _interstitialChecker = Timer.DelayAction(Math.Max(1, interval), OnInterstitialDue, useRealTime: false, autoDestroyOwner: null);
    }

    /// <summary>Stops the pace until the next plant cut (a new level was entered).</summary>
    public static void RecoverInterstitial()
    {
        _interstitialChecker?.Cancel();
        _interstitialChecker = null;
        _weedCut = false;
        _showInterstitialOnBack = false;
    }

    /// <summary>Lets (true) or holds back (false) the automatic interstitial; letting go shows one that is owed.</summary>
    public static void SetCheckStatus(bool status)
    {
        if (!status)
        {
            InterstitialHold.Hold(CheckStatusHold);
            return;
        }
        InterstitialHold.Release(CheckStatusHold);
        if (!InterstitialHold.IsHeld) ShowOwedInterstitial();
    }

    /// <summary>An action for a dialog's opened (false) or closed (true) callback that sets the check status.</summary>
    public static Action<DialogsBase> GetDialogCallback(bool checkInterstitialStatus) => _ => SetCheckStatus(checkInterstitialStatus);

    /// <summary>Shows an interstitial now unless ads were removed or the level is below the remote threshold.</summary>
    public static void GameShowInterstitialAd(string channel, ShowInterstitialVideoCallback? callback)
    {
        if (ArchiveSystem.AdsRemoved) return;
        if (ArchiveSystem.CurrentLevel < PlumioRemote.RemoteGameInterstitialUntilLevel()) return;
        callback ??= _ => { };
        PlumioSystem.GameShowInterstitialVideoAd(channel, isSuccess =>
        {
            try
            {
                callback(isSuccess);
            }
            finally
            {
                // The advertisement took the screen (and the phone's memory): give back what the game can.
                if (isSuccess == 1) ReleaseMemory();
            }
        });
    }

    /// <summary>
    /// Shows a rewarded video for <paramref name="channel"/>. <paramref name="callback"/> is called once with the
    /// result (1: watched to the end) and the placement; the automatic interstitial waits while the video runs.
    /// Removed ads and the level threshold do not stop rewarded videos.
    /// </summary>
    public static void GameShowRewardVideoAd(string channel, ShowRewardVideoCallback? callback)
    {
        channel ??= "";
        InterstitialHold.Hold(VideoHold);
        var answered = false;
        PlumioSystem.GameShowRewardVideoAd(channel, (isSuccess, echoed) =>
        {
            if (answered)
            {
                Log.Warning($"rewarded video {channel}: a second answer ({isSuccess}) is ignored");
                return;
            }
            answered = true;
            try
            {
                callback?.Invoke(isSuccess, echoed);
            }
            finally
            {
                if (isSuccess == 1)
                {
                    // The reward is on disk at once, in both copies: a kill right after the video keeps it. A reward
                    // paid at the end of its coin flight is written again once the flights are over.
                    if (ArchiveSystem.IsInitialized)
                    {
                        ArchiveSystem.SyncWithBackups();
                        Timer.DelayAction(RewardFlightsSeconds, () =>
                        {
                            if (ArchiveSystem.IsInitialized) ArchiveSystem.SyncWithBackups();
                        }, useRealTime: false, autoDestroyOwner: null);
                    }
                    // A full interval after a watched video, whatever fell due while it ran.
                    UpdateNextInterstitial();
                    InterstitialHold.Release(VideoHold);
                    ReleaseMemory();
                }
                else
                {
                    // The previous permission comes back; an interstitial owed meanwhile shows at once.
                    InterstitialHold.Release(VideoHold);
                    if (ArchiveSystem.IsInitialized) ArchiveSystem.SyncStorage();
                }
            }
        });
    }

    /// <summary>The one rewarded-video path of the game's seams: <paramref name="onResult"/> gets the result alone.</summary>
    public static void ShowRewardVideo(string channel, Action<int> onResult) =>
        GameShowRewardVideoAd(channel, (isSuccess, _) => onResult(isSuccess));

    /// <summary>Shows (1) or hides (0) the banner; removed ads or the remote switch keep it hidden.</summary>
    public static void ToggleBanner(int status, string channel)
    {
        if (ArchiveSystem.IsInitialized && ArchiveSystem.AdsRemoved) status = 0;
        if (status != 0 && PlumioRemote.RemoteStagelShowBanner() == 0) status = 0;
        UI.ScreenArea.SetBanner(status != 0);
        PlumioSystem.ToggleBanner(status, channel);
    }

    private static void OnInterstitialDue()
    {
        if (AllowShowInterstitial) GameShowInterstitialAd(AdLogs.interstitial_auto, _ => UpdateNextInterstitial());
        else _showInterstitialOnBack = true;
    }

    private static void OnHoldReleased() => ShowOwedInterstitial();

    private static void ShowOwedInterstitial()
    {
        if (!_showInterstitialOnBack) return;
        _showInterstitialOnBack = false;
        GameShowInterstitialAd(AdLogs.interstitial_auto, _ => UpdateNextInterstitial());
    }

    /// <summary>
    /// A full collection, but one the runtime may skip when it is not worth it, run in the background without
    /// stopping the frame and without compacting.
    /// </summary>
    private static void DefaultReleaseMemory() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false, compacting: false);

    /// <summary>Forgets the pace and the listeners (test hosts call it between tests).</summary>
    public static void Reset()
    {
        _interstitialChecker?.Cancel();
        _interstitialChecker = null;
        _weedCut = false;
        _showInterstitialOnBack = false;
        IsInIsland = false;
        if (_initialized) InterstitialHold.Released -= OnHoldReleased;
        _initialized = false;
        ReleaseMemory = DefaultReleaseMemory;
    }

    private sealed class NamedHold(string name)
    {
        public override string ToString() => name;
    }
}
