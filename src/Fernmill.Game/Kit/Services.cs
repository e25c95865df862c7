using Fernmill.Engine;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Kit;

/// <summary>
/// The services the game's systems call one another through. The composition root (<see cref="GameComposition"/>)
/// registers one implementation of each in the running game's <see cref="StateRoot"/> at start-up;
/// <see cref="Of{T}"/> finds it.
/// </summary>
public static class Services
{
    /// <summary>The running game's <typeparamref name="T"/>, or null when no game runs or none is registered.</summary>
    public static T? Of<T>() where T : class => StateRoot.CurrentOrNull?.Find<T>();
}

/// <summary>Rewarded videos: the result is 1 for a video watched to the end.</summary>
public interface IRewardedVideos
{
    void Show(string placement, Action<int> onResult);
}

/// <summary>Interstitial advertisements.</summary>
public interface IInterstitials
{
    /// <summary>Shows the interstitial of a placement ("next_level") when its pace allows.</summary>
    void Show(string placement);
    /// <summary>Restores the interstitial schedule after a level change.</summary>
    void Recover();
}

/// <summary>The analytics events and level notices of the native platform.</summary>
public interface IAnalytics
{
    /// <summary>An event with JSON parameters (empty text for none).</summary>
    void LogEvent(string name, string json = "");
    void EnterLevel(int level);
    void CompleteLevel(int level, bool trackExcept, string json);
    /// <summary>An upgrade slot reached a level.</summary>
    void Upgrade(int slot, int level);
}

/// <summary>The platform's app-rating prompt.</summary>
public interface IAppRating
{
    void Open();
}

/// <summary>The store as the shop screens see it: prices and the start of a purchase (the grant comes back as the archive flag's event).</summary>
public interface IStoreFront
{
    void Buy(MerchandiseKey product);
    /// <summary>The store's price of a product, or null while it has not reported it.</summary>
    StuProductPrice? Price(MerchandiseKey product);
}

/// <summary>The HUD's flights and toasts that go with a reward.</summary>
public interface IHudEffects
{
    /// <summary>The dollar counter's coin flight.</summary>
    void DollarFly();
    /// <summary>The second star's coin flight; calls <paramref name="grant"/> at its moment. False with no HUD to fly it.</summary>
    bool TwoStarsFlight(Transform from, Action grant);
    /// <summary>The third star's diamond flight; calls <paramref name="grant"/> when it lands. False with no HUD to fly it.</summary>
    bool ThreeStarsFlight(Transform from, Action grant);
    /// <summary>The next-level banner with a flag flying from <paramref name="from"/>.</summary>
    void NextLevelToast(Transform from);
}

/// <summary>The level map and next-level dialogs.</summary>
public interface ILevelDialogs
{
    void OpenMap();
    void CloseMap();
    void CloseNextLevel();
}

/// <summary>The locked buildings' tip.</summary>
public interface ILockTips
{
    void Open(string title, string lockLevel);
    void Leave();
}

/// <summary>The boosters' state for a new level.</summary>
public interface IBoosterReset
{
    void RecoverForNewLevel();
}

/// <summary>Named sounds (a button's click).</summary>
public interface ISounds
{
    void Play(string name);
}

/// <summary>Addresses opened outside the game.</summary>
public interface ILinks
{
    /// <summary>A web page in the user's browser.</summary>
    void OpenUrl(string url);
    /// <summary>A feedback mail to <paramref name="email"/>.</summary>
    void Feedback(string email);
}

/// <summary>The native platform's start and stop of the app.</summary>
public interface IAppLifecycle
{
    void Stopped();
    void Started();
}

/// <summary>Skins given as gifts: owned in the shop and worn.</summary>
public interface ISkinGifts
{
    void Give(int skinIndex);
}
