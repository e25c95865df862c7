/*
 * Registers small fakes of the game's service interfaces, so that code asking the current host for
 * a service reaches a delegate supplied by the test. Each public method wraps its delegates in a
 * private class and stores it under the interface type, which is the key the game looks it up by.
 * A host must be current before these methods are called, and a service that was not registered
 * here stays absent. Delegates that are required are called directly; optional ones may be null,
 * and their calls then do nothing or return false.
 */
using Fernmill.Engine;
using Fernmill.Engine.Scene;
using Fernmill.Game.Monetization;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Support;

/// <summary>
/// Stand-ins for the services the composition root provides, for unit tests that build a piece of the game without
/// booting it: each registers itself in the current host's services and does what the test gives it.
/// </summary>
public static class FakeServices
{
    /// <summary>
    /// Read anew at each call, so a fake goes to the host that is current at that moment and not to
    /// one from an earlier test.
    /// </summary>
    private static StateRoot Registry => StateRoot.Current;

    /// <summary>
    /// The delegate receives the placement and the result callback. The test decides whether, when
    /// and with which number the video ends.
    /// </summary>
    public static void Videos(Action<string, Action<int>> show) => Registry.Set<IRewardedVideos>(new VideoFake(show));

    /// <summary>
    /// Only logEvent is required; level and upgrade reports are dropped unless the test passes a
    /// delegate for them.
    /// </summary>
    public static void Analytics(Action<string, string> logEvent, Action<int, bool, string>? completeLevel = null, Action<int>? enterLevel = null,
        Action<int, int>? upgrade = null) => Registry.Set<IAnalytics>(new AnalyticsFake(logEvent, completeLevel, enterLevel, upgrade));

    public static void Rating(Action open) => Registry.Set<IAppRating>(new RatingFake(open));

    public static void Interstitials(Action<string> show, Action? recover = null) => Registry.Set<IInterstitials>(new InterstitialFake(show, recover));

    /// <summary>
    /// The price delegate may return null, which lets a test play a product without a known price.
    /// </summary>
    public static void Store(Func<MerchandiseKey, StuProductPrice?> price, Action<MerchandiseKey> buy) => Registry.Set<IStoreFront>(new StoreFake(price, buy));

    /// <summary>
    /// The star delegates receive the grant action and must call it themselves if the reward is to
    /// be given.
    /// </summary>
    public static void Hud(Action? dollarFly = null, Func<Transform, Action, bool>? twoStars = null, Func<Transform, Action, bool>? threeStars = null) =>
        Registry.Set<IHudEffects>(new HudFake(dollarFly, twoStars, threeStars));

    /// <summary>
    /// The open delegate answers OpenMap; the two close delegates are separate, so a test can tell
    /// which dialog was asked to close.
    /// </summary>
    public static void LevelDialogs(Action? open = null, Action? closeMap = null, Action? closeNextLevel = null) =>
        Registry.Set<ILevelDialogs>(new LevelDialogsFake(open, closeMap, closeNextLevel));

    public static void LockTips(Action<string, string>? open = null, Action? leave = null) => Registry.Set<ILockTips>(new LockTipsFake(open, leave));

    public static void Boosters(Action recover) => Registry.Set<IBoosterReset>(new BoosterFake(recover));

    public static void Sounds(Action<string> play) => Registry.Set<ISounds>(new SoundsFake(play));

    public static void Links(Action<string> openUrl, Action<string>? feedback = null) => Registry.Set<ILinks>(new LinksFake(openUrl, feedback));

    public static void Lifecycle(Action stopped, Action? started = null) => Registry.Set<IAppLifecycle>(new LifecycleFake(stopped, started));

    private sealed class VideoFake(Action<string, Action<int>> show) : IRewardedVideos
    {
        public void Show(string placement, Action<int> onResult) => show(placement, onResult);
    }

    private sealed class AnalyticsFake(Action<string, string> log, Action<int, bool, string>? complete, Action<int>? enter, Action<int, int>? upgrade) : IAnalytics
    {
        /// <summary>
        /// A call without details reaches the test as an empty string, not as null.
        /// </summary>
        public void LogEvent(string name, string json = "") => log(name, json);
        public void EnterLevel(int level) => enter?.Invoke(level);
        public void CompleteLevel(int level, bool trackExcept, string json) => complete?.Invoke(level, trackExcept, json);
        public void Upgrade(int slot, int level) => upgrade?.Invoke(slot, level);
    }

    private sealed class RatingFake(Action open) : IAppRating
    {
        public void Open() => open();
    }

    private sealed class InterstitialFake(Action<string> show, Action? recover) : IInterstitials
    {
        public void Show(string placement) => show(placement);
        public void Recover() => recover?.Invoke();
    }

    private sealed class StoreFake(Func<MerchandiseKey, StuProductPrice?> price, Action<MerchandiseKey> buy) : IStoreFront
    {
        public void Buy(MerchandiseKey product) => buy(product);
        public StuProductPrice? Price(MerchandiseKey product) => price(product);
    }

    private sealed class HudFake(Action? dollarFly, Func<Transform, Action, bool>? twoStars, Func<Transform, Action, bool>? threeStars) : IHudEffects
    {
        public void DollarFly() => dollarFly?.Invoke();
        /// <summary>
        /// Without a delegate the answer is false and grant is not called, so the caller is told
        /// that no flight took place.
        /// </summary>
        public bool TwoStarsFlight(Transform from, Action grant) => twoStars?.Invoke(from, grant) ?? false;
        public bool ThreeStarsFlight(Transform from, Action grant) => threeStars?.Invoke(from, grant) ?? false;
        /// <summary>
        /// Does nothing in every case; a test cannot observe this call through the fake.
        /// </summary>
        public void NextLevelToast(Transform from) { }
    }

    private sealed class LevelDialogsFake(Action? open, Action? closeMap, Action? closeNextLevel) : ILevelDialogs
    {
        public void OpenMap() => open?.Invoke();
        public void CloseMap() => closeMap?.Invoke();
        public void CloseNextLevel() => closeNextLevel?.Invoke();
    }

    private sealed class LockTipsFake(Action<string, string>? open, Action? leave) : ILockTips
    {
        public void Open(string title, string lockLevel) => open?.Invoke(title, lockLevel);
        public void Leave() => leave?.Invoke();
    }

    private sealed class BoosterFake(Action recover) : IBoosterReset
    {
        public void RecoverForNewLevel() => recover();
    }

    private sealed class SoundsFake(Action<string> play) : ISounds
    {
        public void Play(string name) => play(name);
    }

    private sealed class LinksFake(Action<string> openUrl, Action<string>? feedback) : ILinks
    {
        public void OpenUrl(string url) => openUrl(url);
        public void Feedback(string email) => feedback?.Invoke(email);
    }

    /// <summary>
    /// Stopped is required and started optional, so a test interested only in the stop need not
    /// supply the other.
    /// </summary>
    private sealed class LifecycleFake(Action stopped, Action? started) : IAppLifecycle
    {
        public void Stopped() => stopped();
        public void Started() => started?.Invoke();
    }
}
