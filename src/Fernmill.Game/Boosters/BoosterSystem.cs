using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Boosters;

/// <summary>How a booster's icon is drawn: on a HUD button or in the field offer.</summary>
public enum BoosterIconStyle
{
    Button = 0,
    Dialog = 1,
}

/// <summary>
/// The boosters' rules and stored state. A booster runs for two minutes of wall-clock time; its end time is kept
/// in the archive, so it runs on while the game is closed. Whether a kind is active is decided here from that end
/// time alone: a kind whose end has passed gives no effect, even before its HUD countdown has noticed. While the
/// player cuts, a pick-up drops at a cut plant every 30 to 45 seconds, one at a time.
/// </summary>
public static class BoosterSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool _initialized;
        public DateTime _nextBoosterTime;
        public bool _canCheckGenerateBooster;
        public bool _dropping;
        public BoosterModelController? _lying;
        public LoopTimer? _expiryTimer;
        public float? DropDelayOverride;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string IconAtlas = "BoosterIcons";
    public const string EntitySuffix = "Template";
    public const string TypeError = "Booster Type Error";
    /// <summary>How far above the cut plant a pick-up appears.</summary>
    public const float DropRise = 0.12f;
    /// <summary>How often the system looks for boosters that have run out (seconds of real time).</summary>
    public const float ExpiryCheckInterval = 1f;

    /// <summary>Every kind, in value order.</summary>
    public static readonly IReadOnlyList<BoosterType> ListBoosterTypes = Enum.GetValues<BoosterType>();

    private static readonly string[] NameTerms = ["1006", "1007", "1008", "1009"];

    private static ref bool _initialized => ref G._initialized;
    /// <summary>When the next field pick-up may drop; the zero date-time while the timer is not started.</summary>
    private static ref DateTime _nextBoosterTime => ref G._nextBoosterTime;
    /// <summary>A drop is pending.</summary>
    private static ref bool _canCheckGenerateBooster => ref G._canCheckGenerateBooster;
    /// <summary>A pick-up is on its way onto the field or lying there.</summary>
    private static ref bool _dropping => ref G._dropping;
    private static ref BoosterModelController? _lying => ref G._lying;
    private static ref LoopTimer? _expiryTimer => ref G._expiryTimer;

    /// <summary>A fixed wait between drops instead of 30 to 45 seconds (a debugging aid; null normally).</summary>
    public static float? DropDelayOverride
    {
        get => G.DropDelayOverride;
        set => G.DropDelayOverride = value;
    }

    /// <summary>When the next field pick-up may drop (the zero date-time: not started).</summary>
    public static DateTime NextBoosterTime => _nextBoosterTime;

    /// <summary>Whether a field drop is pending.</summary>
    public static bool CanCheckGenerateBooster => _canCheckGenerateBooster;

    /// <summary>The pick-up lying on the field, or null.</summary>
    public static BoosterModelController? LyingPickUp => _lying is { IsDestroyed: false } p ? p : null;

    /// <summary>Drops the boosters that have run out and starts the once-a-second check for the next ones.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        var now = Clock.Now;
        var map = ArchiveSystem.BoostersInGame;
        foreach (var (type, end) in map.ToList())
            if (end <= now) map.Remove(type);
        ArchiveSystem.BoostersInGame = map;
        if (World.Current != null)
            // Boosters run out on the wall clock whatever is on screen: the check belongs to the game.
            _expiryTimer = Timer.LoopAction(ExpiryCheckInterval, CheckTimeOut, useRealTime: true, autoDestroyOwner: null);
    }

    /// <summary>Whether <paramref name="type"/> runs now: it has an end time and that end is still to come.</summary>
    public static bool IsActive(BoosterType type) =>
        ArchiveSystem.BoostersInGame.TryGetValue(type, out var end) && end > Clock.Now;

    /// <summary>The end time of <paramref name="type"/>, or null when it has none.</summary>
    public static DateTime? EndTime(BoosterType type) =>
        ArchiveSystem.BoostersInGame.TryGetValue(type, out var end) ? end : null;

    /// <summary>
    /// Runs <paramref name="type"/> for 120 seconds, or 120 seconds longer than it still runs. It leaves the HUD's
    /// offer, and "OnInGameBoosterAdded" follows.
    /// </summary>
    public static void Add(BoosterType type)
    {
        var now = Clock.Now;
        var map = ArchiveSystem.BoostersInGame;
        // An end already passed is no running booster to extend: the new run starts now.
        var from = map.TryGetValue(type, out var end) && end > now ? end : now;
        map[type] = from.AddSeconds(GameStaticConfig.BoosterEffectDuration);
        ArchiveSystem.BoostersInGame = map;

        var offered = ArchiveSystem.BoosterRandomInGame;
        if (offered.RemoveAll(t => t == type) > 0) ArchiveSystem.BoosterRandomInGame = offered;
        CustomEventManager.DispatchEvent(CustomEventNames.OnInGameBoosterAdded, type);
    }

    /// <summary>Stops <paramref name="type"/>; "OnInGameBoosterRemoved" follows.</summary>
    public static void Remove(BoosterType type)
    {
        var map = ArchiveSystem.BoostersInGame;
        map.Remove(type);
        ArchiveSystem.BoostersInGame = map;
        CustomEventManager.DispatchEvent(CustomEventNames.OnInGameBoosterRemoved, type);
    }

    /// <summary>
    /// Ends <paramref name="type"/> when its time is up: removed, "OnBoosterTimeOut" raised and the drop timer
    /// restarted. A kind still running, or already ended, is left alone; returns whether it ended now.
    /// </summary>
    public static bool TimeOut(BoosterType type)
    {
        if (EndTime(type) is not { } end || end > Clock.Now) return false;
        Remove(type);
        CustomEventManager.DispatchEvent(CustomEventNames.OnBoosterTimeOut);
        ReGenerateInGameBooster();
        return true;
    }

    /// <summary>Ends every kind whose time is up.</summary>
    public static void CheckTimeOut()
    {
        foreach (var type in ListBoosterTypes) TimeOut(type);
    }

    // ---- field drops --------------------------------------------------------------------------------------------

    /// <summary>
    /// Restarts the drop timer: the next pick-up may drop 30 to 45 seconds from now. While a pick-up is still lying
    /// on the field nothing changes: its own end restarts the timer.
    /// </summary>
    public static void ReGenerateInGameBooster()
    {
        if (_dropping) return;
        _nextBoosterTime = Clock.Now.AddSeconds(DropDelayOverride ?? GameStaticConfig.NextBoosterDuration);
        _canCheckGenerateBooster = true;
    }

    /// <summary>A plant was cut at <paramref name="pos"/>: starts the drop timer, or drops a pick-up when it is due.</summary>
    public static void OnCutOneWeed(Vector3 pos)
    {
        if (_nextBoosterTime == default) ReGenerateInGameBooster();
        if (!_canCheckGenerateBooster || _dropping || Clock.Now <= _nextBoosterTime) return;
        _canCheckGenerateBooster = false;
        _dropping = true;
        DialogTasksForget(Drop(GenerateRandomBoosterInGame(), pos + new Vector3(0, DropRise, 0)));
    }

    private static async Task Drop(BoosterType type, Vector3 at)
    {
        try
        {
            var template = await GetBoosterEntity(type);
            var world = World.Current ?? throw new InvalidOperationException("no world to drop a booster in");
            var go = world.Instantiate(template);
            go.Transform.Position = at;
            var pickUp = go.GetComponent<BoosterModelController>()
                         ?? throw new InvalidOperationException($"the template \"{type}{EntitySuffix}\" has no {nameof(BoosterModelController)}");
            _lying = pickUp;
            pickUp.Show();
        }
        catch
        {
            _dropping = false;
            throw;
        }
    }

    /// <summary>The pick-up <paramref name="pickUp"/> has left the field (taken, timed out or cleared).</summary>
    public static void OnPickUpGone(BoosterModelController pickUp)
    {
        if (_lying != null && !ReferenceEquals(_lying, pickUp)) return;
        _lying = null;
        _dropping = false;
    }

    /// <summary>A new level: the drop timer waits for the level's first cut, and a pick-up still lying goes.</summary>
    public static void RecoverData()
    {
        _nextBoosterTime = default;
        if (LyingPickUp is { } lying) lying.World.Destroy(lying.GameObject);
        _lying = null;
        _dropping = false;
    }

    /// <summary>A kind chosen uniformly among the four.</summary>
    public static BoosterType GenerateRandomBoosterInGame() => ListBoosterTypes[GameRandom.Range(0, ListBoosterTypes.Count)];

    /// <summary>Offers one more kind on the HUD, chosen uniformly among those not in <paramref name="excludeType"/>.</summary>
    public static void GenerateOneBoosterInUI(IReadOnlyCollection<BoosterType> excludeType)
    {
        if (excludeType.Count >= ListBoosterTypes.Count) return;
        var choices = ListBoosterTypes.Where(t => !excludeType.Contains(t)).ToList();
        if (choices.Count == 0) return;
        var offered = ArchiveSystem.BoosterRandomInGame;
        offered.Add(choices[GameRandom.Range(0, choices.Count)]);
        ArchiveSystem.BoosterRandomInGame = offered;
    }

    // ---- content ------------------------------------------------------------------------------------------------

    /// <summary>The icon of a kind: sprite kind + style (for example "LargerBladeButton") of the "BoosterIcons" atlas.</summary>
    public static async Task<Sprite?> GetBoosterIcon(BoosterType type, BoosterIconStyle style)
    {
        var atlas = await AddressableSystem.LoadAsset<SpriteAtlas>(IconAtlas);
        return atlas.GetSprite(type.ToString() + style);
    }

    /// <summary>The field pick-up of a kind: the template kind + "Template".</summary>
    public static Task<Template> GetBoosterEntity(BoosterType type) => AddressableSystem.LoadAsset<Template>(type + EntitySuffix);

    private static readonly string[] EffectTerms = ["1212", "1213", "1214", "1215"];
    /// <summary>The term of "Lasts {0} minutes".</summary>
    public const string LastsTerm = "1018";

    /// <summary>What a kind does and for how long, in the player's language ("Every sale pays double" and "Lasts 2 minutes", on two lines).</summary>
    public static string GetBoosterEffect(BoosterType type)
    {
        if ((int)type < 0 || (int)type >= EffectTerms.Length) return TypeError;
        var minutes = (int)MathF.Round(GameStaticConfig.BoosterEffectDuration / 60f);
        return LocalizedStrings.Get(EffectTerms[(int)type]) + "\n" +
               string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizedStrings.Get(LastsTerm), minutes);
    }

    /// <summary>The display name of a kind; <paramref name="forShort"/> changes nothing.</summary>
    public static string GetBoosterName(BoosterType type, bool forShort) =>
        (int)type >= 0 && (int)type < NameTerms.Length ? LocalizedStrings.Get(NameTerms[(int)type]) : TypeError;

    private static void DialogTasksForget(Task task) => UI.GeneralDialogs.DialogTasks.Forget(task, "the booster drop");

    /// <summary>Back to a fresh process (test hosts call it).</summary>
    public static void Reset()
    {
        _expiryTimer?.Cancel();
        _expiryTimer = null;
        _initialized = false;
        _nextBoosterTime = default;
        _canCheckGenerateBooster = false;
        _dropping = false;
        _lying = null;
        DropDelayOverride = null;
    }
}
