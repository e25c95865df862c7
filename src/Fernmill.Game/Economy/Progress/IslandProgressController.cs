using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Audio;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Progress;

/// <summary>
/// The island progress bar: it fills with the share of the island's plants collected, and three stars light at
/// their thresholds, at most one per update, each paying its reward once. One lit star opens the next-level gate.
/// The bar and star pictures are optional: without them the controller keeps the fill and the stars itself (three
/// plain star objects are made as children when none are given).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "StarLight is the property over the field starLight, as the game names them")]
public sealed class IslandProgressController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public IslandProgressController? _instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>The thresholds the game ships: a third of the island opens the gate, nearly all of it gives the third star.</summary>
    public static readonly float[] DefaultStarLightRate = [0.3f, 0.65f, 0.95f];

    public static ref IslandProgressController? _instance => ref G._instance;

    /// <summary>The bar's background; its width places the stars.</summary>
    public RectTransform? progressBg;
    /// <summary>The fill image.</summary>
    public Image? progressBar;
    /// <summary>Fill thresholds, one per star, in star order.</summary>
    public float[] starLightRate = (float[])DefaultStarLightRate.Clone();
    /// <summary>The stars in order.</summary>
    public List<ProgressStarController> stars = new();
    /// <summary>Stars lit in this level.</summary>
    public int starLight;
    /// <summary>The last progress received.</summary>
    public StuWeedProgressData progressData;

    private float _fill;

    /// <summary>The next-level gate is open: a star is lit.</summary>
    public static bool EnableNext => StarAmount > 0;

    /// <summary>Number of lit stars.</summary>
    public static int StarAmount
    {
        get
        {
            var instance = _instance;
            if (instance == null || instance.IsDestroyed) return 0;
            var lit = 0;
            foreach (var star in instance.stars)
                if (star.status) lit++;
            return lit;
        }
    }

    /// <summary>Stars lit in this level; setting it records them as the current level's stars (never lowered there).</summary>
    public int StarLight
    {
        get => starLight;
        set
        {
            starLight = value;
            if (ArchiveSystem.IsInitialized) ArchiveSystem.SetLevelStar(ArchiveSystem.CurrentLevel, value);
        }
    }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Fill
    {
        get => _fill;
        private set
        {
            _fill = value;
            if (progressBar != null) progressBar.FillAmount = value;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        if (stars.Count == 0)
            for (var i = 0; i < starLightRate.Length; i++)
            {
                var go = new GameObject("Star" + (i + 1), World);
                go.Transform.SetParent(Transform, false);
                stars.Add(go.AddComponent<ProgressStarController>());
            }
        var width = progressBg?.Size.X ?? 0f;
        for (var i = 0; i < stars.Count; i++)
        {
            if (progressBg != null)
            {
                var p = stars[i].Transform.LocalPosition;
                var rate = i < starLightRate.Length ? starLightRate[i] : 1f;
                stars[i].Transform.LocalPosition = p with { X = width * rate - width * 0.5f };
            }
            stars[i].SetRewardIcon(i);
        }
        Initialize();
        CustomEventManager.OnListener(this, CustomEventNames.OnWeedProgressUpdate, (_, data) =>
        {
            if (data is StuWeedProgressData progress) OnWeedProgressUpdate(progress);
        });
        CustomEventManager.OnListener(this, CustomEventNames.OnEnterNextArea, (_, _) => OnEnterNextArea());
        CustomEventManager.OnListener(this, CustomEventNames.OnNextLevelBagClear, (_, _) => ClearStars());
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>No star lit and an empty bar, except the stars whose threshold is 0, which light at once without reward.</summary>
    public void Initialize()
    {
        StarLight = 0;
        Fill = 0;
        for (var i = 0; i < stars.Count; i++)
        {
            if (i < starLightRate.Length && starLightRate[i] <= 0)
            {
                stars[i].GetReward(false);
                StarLight = i + 1;
            }
            else
            {
                stars[i].SetUnlit();
            }
        }
    }

    /// <summary>
    /// Fills the bar with <paramref name="data"/>'s harvest share and lights the next star when its threshold is
    /// reached (one star per update; a jump past two thresholds lights the second on the next update). A full bar
    /// ignores further updates once every star it has passed is lit.
    /// </summary>
    public void OnWeedProgressUpdate(StuWeedProgressData data)
    {
        if (Fill >= 1f && !PassedStarUnlit(Fill)) return;
        progressData = data;
        var current = data.currentHarvest;
        var full = data.fullHarvest;
        if (full == 0) return;
        Fill = Math.Min(1f, (float)current / full);
        if (current == 0)
        {
            StarLight = 0;
            foreach (var star in stars) star.SetUnlit();
        }

        var s = StarLight;
        if (s >= starLightRate.Length || s >= stars.Count || stars[s].status || Fill < starLightRate[s]) return;
        StarLight = s + 1;
        var level = ArchiveSystem.CurrentLevel;
        switch (StarLight)
        {
            case 3:
                AudioSystem.PlayClip(AudiosName.Cheer);
                if (level > 3) CustomEventManager.DispatchEvent(CustomEventNames.FirstInNextLevel);
                break;
            case 2:
                AudioSystem.PlayClip(AudiosName.GetOneStar);
                break;
            case 1:
                AudioSystem.PlayClip(AudiosName.GetOneStar);
                if (level < 3) CustomEventManager.DispatchEvent(CustomEventNames.FirstInNextLevel);
                break;
        }
        stars[s].GetReward(true);
    }

    /// <summary>
    /// The vehicle has reached the next-level gate: with a star lit the level map opens. Until the dialogs exist
    /// the map's own choice is taken at once: the next level.
    /// </summary>
    public void OnEnterNextArea()
    {
        if (StarAmount <= 0) return;
        if (Services.Of<ILevelDialogs>() is { } dialogs)
        {
            dialogs.OpenMap();
            return;
        }
        Log.Warning("no level map dialog: going on to the next level");
        SingleMapController.EnterLevel(ArchiveSystem.MaxLevel + 1);
    }

    /// <summary>Lights the first <paramref name="lit"/> stars without paying their rewards again: the island is
    /// resumed with them already earned.</summary>
    public static void ResumeLitStars(int lit)
    {
        var instance = _instance;
        if (instance == null || instance.IsDestroyed) return;
        for (var i = 0; i < lit && i < instance.stars.Count; i++)
        {
            if (!instance.stars[i].status) instance.stars[i].GetReward(false);
            if (instance.StarLight < i + 1) instance.StarLight = i + 1;
        }
    }

    /// <summary>Every star unlit, none counted, an empty bar (the vehicle's load has been cleared for the next level).</summary>
    public void ClearStars()
    {
        foreach (var star in stars) star.SetUnlit();
        StarLight = 0;
        Fill = 0;
    }

    private bool PassedStarUnlit(float fill)
    {
        var s = starLight;
        return s < starLightRate.Length && s < stars.Count && !stars[s].status && starLightRate[s] <= fill;
    }
}
