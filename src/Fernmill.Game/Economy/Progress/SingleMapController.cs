using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Progress;

/// <summary>How a level's entry on the level map shows, from the highest level reached and the level being played.</summary>
public readonly record struct MapEntryState(bool Unlocked, bool Next, bool Max, bool Here)
{
    /// <summary>Passed: reached before, neither the level being played nor the next one.</summary>
    public bool Passed => Unlocked && !Here && !Next;

    public static MapEntryState Of(int level, int maxLevel, int currentLevel) =>
        new(level <= maxLevel + 1, level == maxLevel + 1, level == maxLevel, level == currentLevel);
}

/// <summary>
/// One island of the level map: its number, picture, stars and state (locked, passed, here, next), and the way
/// to the next level or, after a rewarded video, back to a passed one. Going to a level is the same whether the
/// map dialog is shown or not (<see cref="EnterLevel"/>).
/// </summary>
public sealed class SingleMapController : Component
{
    public const float SpacingOffset = 125f;
    public const float ItemHeight = 840f;
    public const float FirstLineDrop = 590f;
    public const string LevelFinishEvent = "custom_level_finish";
    public const string NextLevelPlacement = "next_level";
    public const string ReplayPlacement = "video_replay_level";
    public const int RatingLevel = 4;

    public GameObject? referBg;
    public Transform? container;
    public Text? textLevel;
    public GameObject? lockArea, passedArea, starsArea, hereArea, nextArea;
    public Image? islandImage;
    public Color passedColor = new(0.6f, 0.6f, 0.6f);
    /// <summary>The star icons, in order.</summary>
    public GameObject?[] stars = [];
    /// <summary>The three connecting lines.</summary>
    public GameObject?[] lines = [];
    public int thisLevel;

    /// <summary>The state shown by the last <see cref="SetContent"/>.</summary>
    public MapEntryState State { get; private set; }
    /// <summary>The number of stars shown by the last <see cref="SetContent"/>.</summary>
    public int ShownStars { get; private set; }

    protected override void Awake()
    {
        referBg?.SetActive(false);
        if (container != null)
            container.LocalPosition = new Vector3(0, Transform.GetSiblingIndex() % 2 == 0 ? -SpacingOffset : SpacingOffset, 0);
    }

    /// <summary>Shows <paramref name="level"/>: number, picture, state, stars and lines.</summary>
    public async Task SetContent(int level)
    {
        thisLevel = level;
        var state = MapEntryState.Of(level, ArchiveSystem.MaxLevel, ArchiveSystem.CurrentLevel);
        State = state;
        if (textLevel != null)
        {
            textLevel.Content = level.ToString(CultureInfo.InvariantCulture);
            textLevel.GameObject.SetActive(state.Unlocked);
        }

        lockArea?.SetActive(!state.Unlocked);
        passedArea?.SetActive(state.Passed);
        nextArea?.SetActive(state.Next);
        starsArea?.SetActive(state.Unlocked);
        hereArea?.SetActive(state.Here);
        if (islandImage != null) islandImage.Color = state.Passed ? passedColor : Color.White;

        foreach (var line in lines) line?.SetActive(false);
        ShownStars = 0;
        if (state.Unlocked)
        {
            ShownStars = state.Next ? 0 : ArchiveSystem.LevelStars.GetValueOrDefault(level);
            if (level <= ArchiveSystem.MaxLevel) Line(Transform.GetSiblingIndex() % 2)?.SetActive(true);
            if (Transform.GetSiblingIndex() == 0 && level > 1 && Line(2) is { } first && Line(1) is { } second)
            {
                first.SetActive(true);
                var p = first.Transform.LocalPosition;
                first.Transform.LocalPosition = p with { Y = second.Transform.LocalPosition.Y - FirstLineDrop };
            }
        }
        for (var i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < ShownStars);

        if (islandImage == null) return;
        try
        {
            var sprite = await MapSystem.GetMapSprite(level, state.Unlocked);
            if (thisLevel != level || islandImage.IsDestroyed) return; // the entry moved on while the picture loaded
            islandImage.Sprite = sprite;
            islandImage.SetNativeSize();
        }
        catch (Exception e)
        {
            Log.Error($"the island picture of level {level} did not load: {e.Message}");
        }
    }

    /// <summary>Goes to <paramref name="level"/> (see <see cref="EnterLevel"/>).</summary>
    public void GoToLevel(int level) => EnterLevel(level);

    /// <summary>The next-level button: the level after the highest reached.</summary>
    public void OnNextLevelClick() => GoToLevel(ArchiveSystem.MaxLevel + 1);

    /// <summary>The replay button: after a watched rewarded video, this entry's level.</summary>
    public void OnVideoBtnClick()
    {
        var level = thisLevel;
        RewardVideo.Show(ReplayPlacement, () => GoToLevel(level));
    }

    /// <summary>
    /// Leaves the current level for <paramref name="level"/>: reports the level finished with its stars, makes
    /// <paramref name="level"/> current, clears the level state (unless <paramref name="clearLevelState"/> is
    /// false), raises "OnEnterNextLevel" (the gate's transfer to the new island), shows the next-level interstitial,
    /// closes the dialog (<paramref name="closeDialog"/>, else the map dialog), purges dead listeners, restores the
    /// boosters and the interstitial schedule, opens the rating prompt on the first arrival at level 4 and
    /// reports the level entered.
    /// </summary>
    public static void EnterLevel(int level, bool clearLevelState = true, Action? closeDialog = null)
    {
        var current = ArchiveSystem.CurrentLevel;
        var analytics = Services.Of<IAnalytics>();
        analytics?.LogEvent(LevelFinishEvent, LevelFinishJson(current, IslandProgressController.StarAmount));
        analytics?.CompleteLevel(current, true, "");
        NextLevelStore.LeavingLevel = current;
        ArchiveSystem.CurrentLevel = level;
        if (clearLevelState && DataController.HasInstance) DataController.Instance.ClearGameData();
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterNextLevel);
        Services.Of<IInterstitials>()?.Show(NextLevelPlacement);
        if (closeDialog != null) closeDialog();
        else Services.Of<ILevelDialogs>()?.CloseMap();
        CustomEventManager.ClearUnusedListener();
        Services.Of<IBoosterReset>()?.RecoverForNewLevel();
        Services.Of<IInterstitials>()?.Recover();
        if (!ArchiveSystem.Rated && ArchiveSystem.CurrentLevel == RatingLevel)
        {
            Services.Of<IAppRating>()?.Open();
            ArchiveSystem.Rated = true;
        }
        analytics?.EnterLevel(ArchiveSystem.CurrentLevel);
    }

    /// <summary>The parameters of "custom_level_finish": {"level":"5","star":"2"}.</summary>
    public static string LevelFinishJson(int level, int stars) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"level\":\"{0}\",\"star\":\"{1}\"}}", level, stars);

    private GameObject? Line(int index) => (uint)index < (uint)lines.Length ? lines[index] : null;
}
