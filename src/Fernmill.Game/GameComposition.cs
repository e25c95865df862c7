using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Boosters;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Monetization;
using Fernmill.Game.Platform;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Visitors;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game;

/// <summary>
/// The composition root: the one place that decides which implementation of each service (<see cref="Services"/>)
/// the game's systems call one another through. <see cref="GameApp.Start"/> calls <see cref="Connect"/> once the
/// scene and the platform objects exist; the registrations below run in that order, which is the boot order
/// written down in docs/architecture.md. The boot check test asks for every service the game calls.
/// </summary>
public static class GameComposition
{
    /// <summary>The services the game asks for; the composition root registers each.</summary>
    public static readonly IReadOnlyList<Type> Provided =
    [
        typeof(IAnalytics), typeof(IAppRating), typeof(IRewardedVideos), typeof(IInterstitials), typeof(IStoreFront),
        typeof(ISounds), typeof(ILinks), typeof(IHudEffects), typeof(ILevelDialogs), typeof(ILockTips),
        typeof(IBoosterReset), typeof(ISkinGifts), typeof(IAppLifecycle),
    ];

    public static void Connect(EngineHost host)
    {
        var services = host.State;
        // 1. The native platform: analytics, level notices and the rating prompt.
        var platform = new NativePlatformServices();
        services.Set<IAnalytics>(platform);
        services.Set<IAppRating>(platform);
        // 2. Advertisements and the store (the ads system has started; the purchase listener comes with the archive).
        var ads = new AdsServices();
        services.Set<IRewardedVideos>(ads);
        services.Set<IInterstitials>(ads);
        services.Set<IStoreFront>(new PurchaseStoreFront());
        // 3. What the screens use: sounds, outside links, the HUD's flights, the level and lock-tip dialogs.
        services.Set<ISounds>(new AudioSounds());
        services.Set<ILinks>(new PlatformLinks());
        services.Set<IHudEffects>(new HudEffects());
        services.Set<ILevelDialogs>(new LevelDialogs());
        services.Set<ILockTips>(new LockTips());
        // 4. Game rules across systems: boosters at a level change, the sign-in skin through the shop.
        services.Set<IBoosterReset>(new BoosterReset());
        services.Set<ISkinGifts>(new ShopSkinGifts());
        // 5. The platform's own signals: a native stop saves; vibrations reach the native vibrator unless the
        // host installed its own (the desktop shakes the camera).
        services.Set<IAppLifecycle>(new GameLifecycle());
        if (VibrationSystem.Sink is NoVibration) VibrationSystem.Sink = NativeVibrator.Instance;
    }

    private sealed class NativePlatformServices : IAnalytics, IAppRating
    {
        public void LogEvent(string name, string json = "") => PlumioAppInteraction.GameLogEvent(name, json);
        public void EnterLevel(int level) => PlumioAppInteraction.GameEnterLevel(level);
        public void CompleteLevel(int level, bool trackExcept, string json) => PlumioAppInteraction.GameCompleteLevel(level, trackExcept, json);
        public void Upgrade(int slot, int level) => VaskEventManager.Instance.LogEventUpgrade(slot, level);
        public void Open() => PlumioAppInteraction.GameOpenAppRate();
    }

    private sealed class AdsServices : IRewardedVideos, IInterstitials
    {
        void IRewardedVideos.Show(string placement, Action<int> onResult) => AdsSystem.ShowRewardVideo(placement, onResult);
        void IInterstitials.Show(string placement) => AdsSystem.GameShowInterstitialAd(placement, null);
        public void Recover() => AdsSystem.RecoverInterstitial();
    }

    private sealed class PurchaseStoreFront : IStoreFront
    {
        public void Buy(MerchandiseKey product) => PurchaseEventListener.OnPurchaseCalled(product);

        public StuProductPrice? Price(MerchandiseKey product) =>
            PurchaseEventListener.GetMetadata(product) is { } m ? new StuProductPrice(m.localizedPriceString, m.localizedPrice) : null;
    }

    private sealed class AudioSounds : ISounds
    {
        public void Play(string name) => AudioSystem.PlayClip(name);
    }

    private sealed class PlatformLinks : ILinks
    {
        public void OpenUrl(string url) => PlumioAppInteraction.OpenUrl(url);
        public void Feedback(string email) => PlumioAppInteraction.FeedBack(email);
    }

    private sealed class LevelDialogs : ILevelDialogs
    {
        public void OpenMap() => DialogTasks.Forget(MapDialogTemplates.OpenMaps(), "opening the level map");
        public void CloseMap() => DialogsManager.CloseDialog(DialogsNames.DialogMaps);
        public void CloseNextLevel() => DialogsManager.CloseDialog(DialogsNames.DialogNextLevel);
    }

    private sealed class LockTips : ILockTips
    {
        public void Open(string title, string lockLevel) => DialogTasks.Forget(InGameArouse.ArouseLockTip(title, lockLevel), "the lock tip");
        public void Leave() => InGameArouse.LeaveLockTip();
    }

    private sealed class BoosterReset : IBoosterReset
    {
        public void RecoverForNewLevel() => BoosterSystem.RecoverData();
    }

    private sealed class ShopSkinGifts : ISkinGifts
    {
        public void Give(int skinIndex)
        {
            if (BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.GetRoleByIndex(skinIndex);
            else SignSystem.SelectSkin(skinIndex);
        }
    }

    private sealed class GameLifecycle : IAppLifecycle
    {
        public void Stopped()
        {
            if (GameManager.HasInstance) GameManager.Instance.OnIOSStop();
            else Log.Warning("the app stopped before the game manager existed; nothing to save yet");
        }

        public void Started()
        {
            if (GameManager.HasInstance) GameManager.Instance.OnIOSStart();
        }
    }
}
