using System.Reflection;
using System.Text.RegularExpressions;
using Fernmill.Game;
using NetArchTest.Rules;

namespace Fernmill.Desktop.Tests;

/// <summary>
/// The folders of the game layer: a folder uses its own tier and the tiers below it, never one above; the desktop
/// reaches the game through <see cref="GameSession"/>. The order is written down in docs/architecture.md
/// ("Layers"); each reference against it that the code still makes is listed here with its reason, so a new one
/// fails.
/// </summary>
public sealed class LayerTests
{
    private const string Game = "Fernmill.Game";

    /// <summary>
    /// The game's folders, bottom to top, named by namespace under <c>Fernmill.Game</c> (a folder takes in its
    /// sub-namespaces that are not listed themselves; "" is the game's root: <c>GameApp</c>, the composition root,
    /// <c>GameSession</c>). The folders of the gameplay tier still use one another.
    /// </summary>
    private static readonly string[][] GameTiers =
    [
        ["Kit"],
        ["Persistence"],
        ["Audio"],
        ["Platform"],
        ["UI", "UI.Dialogs"],
        ["Scene", "Field", "Vehicle", "Economy", "Boosters", "Visitors", "Base", "Monetization", "UI.Hud", "UI.GeneralDialogs"],
        ["Session"],
        ["Autoplay"],
        [""],
    ];

    /// <summary>A type (<paramref name="User"/>, a full name under the game's root) allowed to use a type of a higher tier.</summary>
    private sealed record Allowed(string User, string Used, string Why);

    private static IEnumerable<Allowed> Users(string used, string why, params string[] users) => users.Select(u => new Allowed(u, used, why));

    private static readonly Allowed[] GameExceptions =
    [
        .. Users("Session.GameManager",
            "the gameplay hub: the game state, the vehicle in play and its transform, the level's map; read until these reads go behind a service",
            "Base.BaseBuildDebug", "Base.LockBuildController", "Base.UpgradePanel", "Economy.CurrencySystem",
            "Economy.Progress.NextLevelStore", "Economy.Rewards.SignSystem", "Economy.Stores.BaseStore", "Economy.Stores.RecycleStore",
            "Field.BaseTrigger", "Field.CreateController", "Field.DataController", "Field.GrassMaterialController",
            "Field.SeedController", "Field.WheelRotController", "Platform.ShortcutExtensions", "UI.Dialogs.BackNavigation",
            "UI.Hud.CapacityProgressController", "Vehicle.CarWheelController", "Vehicle.PlayerAnimatorController",
            "Vehicle.PlayerController", "Vehicle.Cameras.EnterOrLeaveIsland", "Visitors.VisitorDebug"),
        .. Users("Session.EventController",
            "the gameplay reactions (harvest, sale, level end) are raised from where they happen",
            "Economy.CurrencySystem", "Economy.Progress.NextLevelStore", "Economy.Stores.RecycleStore", "Field.SeedController",
            "UI.Hud.CapacityProgressController", "Visitors.InGameRoleController", "Visitors.VisitorDebug"),
        .. Users("Session.ArrowController", "the guidance arrow is pointed at the store or gate the player should go to next",
            "Economy.Progress.NextLevelStore", "Field.BaseTrigger"),
        new("Scene.EnvironmentBuilder", "Session.ArrowController", "the scene authors every folder's objects, the guidance arrow too"),
        new("Persistence.ArchiveSystem", "Field.DataController",
            "the archive's write errors and failure counts include the island-in-progress file, which the level state opens"),
    ];

    /// <summary>What every part of the desktop may use of the game: how a game starts and the running game's facade.</summary>
    private static readonly string[] DesktopEntry = ["GameApp", "GameOptions", "GameSession"];

    /// <summary>
    /// What parts of the desktop may use of the game besides the entry (folders or types under <c>Fernmill.Game</c>):
    /// the stand-ins for the phone's platform, each a namespace under <c>Fernmill.Desktop</c>, what they implement or
    /// draw with; a single type, named in full under <c>Fernmill.Desktop</c>, what it names.
    /// </summary>
    private static readonly (string Desktop, string[] Game, string Why)[] DesktopPorts =
    [
        ("Sdk", ["Platform", "Kit.UiBuilder", "UI.UiSprites", "UI.BtnColor", "UI.Dialogs.DialogFrame", "UI.Dialogs.DialogFrameParts", "UI.Dialogs.IBackLayer", "UI.Dialogs.IUnattendedAnswer", "Autoplay.UnattendedAnswerer", "UI.Hud.ToastController"],
            "the stand-in SDK implements the game's native-SDK interface and reads the platform configuration; its overlays (video, interstitial, banner, rating) are built with the game's dialog frame, sprites and toast, and join the unattended player's answerer as the game's dialogs do"),
        ("Store", ["Monetization", "Kit.UiBuilder", "UI.UiSprites", "UI.BtnColor", "UI.Dialogs.DialogFrame", "UI.Dialogs.DialogFrameParts"],
            "the desktop store implements the game's purchase kit (its products, events and results live in Monetization); its confirm dialog is built with the game's dialog frame"),
        ("Audio", ["Audio.IVibrationSink", "Audio.VibrationSystem", "Audio.NoVibration", "Audio.CameraShake"],
            "the desktop's vibration is the game's camera shake, installed as the game's vibration sink"),
        ("DesktopOptions", ["Autoplay.PaceKind"], "the command line's --autoplay-pace names the unattended player's paces"),
    ];

    private static readonly Assembly DesktopAssembly = typeof(DesktopOptions).Assembly;

    private static readonly Assembly GameAssembly = typeof(GameSession).Assembly;

    [Fact]
    public void Every_game_namespace_has_a_place_in_the_order()
    {
        var unplaced = GameTypes().Select(t => t.Namespace!).Distinct().Where(ns => TierOf(ns) < 0).ToList();
        Assert.True(unplaced.Count == 0, "namespaces missing from the folder order: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void Game_folders_use_only_their_own_tier_and_the_tiers_below()
    {
        var types = Types.InAssembly(GameAssembly);
        var byTier = GameTypes().GroupBy(t => TierOf(t.Namespace!)).ToDictionary(g => g.Key, g => g.Select(t => t.FullName!).ToList());
        var faults = new List<string>();
        foreach (var (tier, folders) in GameTiers.Select((f, i) => (i, f)))
        {
            var above = byTier.Where(kv => kv.Key > tier).SelectMany(kv => kv.Value).ToList();
            if (above.Count == 0) continue;
            foreach (var folder in folders)
            {
                var ns = Qualified(folder);
                var failing = types.That().ResideInNamespaceMatching(folder.Length == 0 ? "^" + Regex.Escape(ns) + "$" : "^" + Regex.Escape(ns) + @"(\..+)?$")
                    .ShouldNot().HaveDependencyOnAny(above.ToArray()).GetResult().FailingTypes ?? [];
                foreach (var type in failing.Where(t => TierOf(t.ReflectionType.Namespace!) == tier && FolderOf(t.ReflectionType.Namespace!) == folder))
                {
                    var allowed = GameExceptions.Where(e => Qualified(e.User) == type.FullName).Select(e => Qualified(e.Used)).ToHashSet();
                    if (allowed.Count == 0) { faults.Add($"{type.FullName} ({folder}, tier {tier}): {type.Explanation}"); continue; }
                    var rest = above.Where(a => !allowed.Contains(a)).ToArray();
                    var again = types.That().ResideInNamespaceMatching("^" + Regex.Escape(type.ReflectionType.Namespace!) + "$").And().HaveName(type.Name)
                        .ShouldNot().HaveDependencyOnAny(rest).GetResult();
                    foreach (var t in again.FailingTypes ?? []) faults.Add($"{t.FullName} ({folder}, tier {tier}), past its listed exceptions: {t.Explanation}");
                }
            }
        }
        Assert.True(faults.Count == 0, "references against the folder order (docs/architecture.md, Layers):\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Every_listed_exception_is_still_needed()
    {
        var types = Types.InAssembly(GameAssembly);
        var stale = new List<string>();
        foreach (var e in GameExceptions)
        {
            var user = Qualified(e.User);
            var userType = GameAssembly.GetType(user);
            if (userType == null || GameAssembly.GetType(Qualified(e.Used)) == null) { stale.Add($"{e.User} -> {e.Used}: no such type"); continue; }
            Assert.True(TierOf(userType.Namespace!) < TierOf(GameAssembly.GetType(Qualified(e.Used))!.Namespace!), $"{e.User} -> {e.Used} is not against the order");
            var uses = types.That().ResideInNamespaceMatching("^" + Regex.Escape(userType.Namespace!) + "$").And().HaveName(userType.Name)
                .Should().HaveDependencyOnAny(Qualified(e.Used)).GetResult();
            if (!uses.IsSuccessful) stale.Add($"{e.User} -> {e.Used}");
        }
        Assert.True(stale.Count == 0, "exceptions to the folder order that the code no longer needs (delete them): " + string.Join(", ", stale));
    }

    [Fact]
    public void Desktop_reaches_the_game_only_through_its_session()
    {
        var types = Types.InAssembly(DesktopAssembly);
        var game = GameTypes().Select(t => t.FullName!).ToList();
        var faults = new List<string>();
        foreach (var ns in DesktopAssembly.GetTypes().Select(t => t.Namespace).OfType<string>().Where(n => n.StartsWith("Fernmill.Desktop", StringComparison.Ordinal)).Distinct())
        {
            var allowed = DesktopEntry.Concat(DesktopPorts.Where(p => Under(ns, "Fernmill.Desktop." + p.Desktop)).SelectMany(p => p.Game)).ToList();
            var result = types.That().ResideInNamespaceMatching("^" + Regex.Escape(ns) + "$").ShouldNot().HaveDependencyOnAny(Outside(game, allowed)).GetResult();
            foreach (var failing in result.FailingTypes ?? [])
            {
                var own = DesktopPorts.Where(p => "Fernmill.Desktop." + p.Desktop == failing.FullName).SelectMany(p => p.Game).ToList();
                if (own.Count == 0) { faults.Add($"{failing.FullName}: {failing.Explanation}"); continue; }
                var again = types.That().ResideInNamespaceMatching("^" + Regex.Escape(ns) + "$").And().HaveName(failing.Name)
                    .ShouldNot().HaveDependencyOnAny(Outside(game, allowed.Concat(own))).GetResult();
                faults.AddRange((again.FailingTypes ?? []).Select(f => $"{f.FullName}, past its listed exception: {f.Explanation}"));
            }
        }
        Assert.True(faults.Count == 0, "the desktop uses the game past GameSession (add what it needs there):\n" + string.Join("\n", faults));
    }

    /// <summary>The game's types that are none of <paramref name="allowed"/> (folders or types under the game's root) nor inside them.</summary>
    private static string[] Outside(IEnumerable<string> game, IEnumerable<string> allowed)
    {
        var full = allowed.Select(Qualified).ToList();
        return game.Where(t => !full.Any(a => Under(t, a))).ToArray();
    }

    private static bool Under(string name, string prefix) => name == prefix || name.StartsWith(prefix + ".", StringComparison.Ordinal);

    private static string Qualified(string name) => name.Length == 0 ? Game : Game + "." + name;

    private static IEnumerable<Type> GameTypes() =>
        GameAssembly.GetTypes().Where(t => t.DeclaringType == null && t.Namespace != null && (t.Namespace == Game || t.Namespace.StartsWith(Game + ".", StringComparison.Ordinal)));

    /// <summary>The listed folder a namespace belongs to (the longest listed prefix), or null.</summary>
    private static string? FolderOf(string ns)
    {
        if (ns == Game) return "";
        if (!ns.StartsWith(Game + ".", StringComparison.Ordinal)) return null;
        var rel = ns[(Game.Length + 1)..];
        return GameTiers.SelectMany(f => f).Where(f => f.Length > 0 && (rel == f || rel.StartsWith(f + ".", StringComparison.Ordinal)))
            .OrderByDescending(f => f.Length).FirstOrDefault();
    }

    private static int TierOf(string ns)
    {
        var folder = FolderOf(ns);
        return folder == null ? -1 : Array.FindIndex(GameTiers, t => t.Contains(folder));
    }
}
