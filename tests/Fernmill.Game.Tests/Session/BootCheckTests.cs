/*
 * Boots a TestGame and compares what two searches find with what the boot left in place. One
 * search reads the game's source text for service requests and looks the services up in the host's
 * state root; the other walks the game assembly by reflection and collects the plugs with a reader
 * for each value. Both tests first require that the session has no startup error, and both demand
 * a minimum number of finds, so that a search that stops matching fails and does not pass on
 * nothing.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Session;

/// <summary>
/// After a headless boot of the real game every service the game's code asks for is provided by the composition
/// root, and every static plug left (a settable static field or property holding a delegate or an interface) is
/// filled, or is listed here with the reason it may stay empty.
/// </summary>
public sealed partial class BootCheckTests
{
    /// <summary>
    /// Works on source text: "Services.Of&lt;Foo&gt;" yields "Foo". The simple name is what gets
    /// compared with the provided types later.
    /// </summary>
    [GeneratedRegex(@"Services\.Of<(\w+)>")]
    private static partial Regex ServiceAsked();

    [Fact]
    public void Every_service_the_game_asks_for_is_provided_after_a_headless_boot()
    {
        // Reads the sources from the repository folder, so the test needs a checkout and not just
        // the built assemblies.
        var asked = Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "src", "Fernmill.Game"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => ServiceAsked().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().Order().ToList();
        Assert.True(asked.Count >= 10, $"only {asked.Count} services found: the search misses them");
        using var game = new TestGame();
        game.Boot();
        // Checked first, because a boot that broke off would show up below only as a list of
        // missing services.
        Assert.Null(game.Session.StartupError);
        // Find is generic and the types are known only at run time, so it is closed over each type
        // by reflection before the call.
        var find = typeof(Fernmill.Engine.StateRoot).GetMethod(nameof(Fernmill.Engine.StateRoot.Find))!;
        var provided = GameComposition.Provided.Where(t => find.MakeGenericMethod(t).Invoke(game.Host.State, null) != null).Select(t => t.Name).ToHashSet();
        // First, each type that the composition declares as provided must really be found in the
        // state root.
        Assert.Equal(GameComposition.Provided.Select(t => t.Name).Order(), provided.Order());
        // Then each requested name must be among them. The list is compared with its own filtered
        // copy, so asking for A and B with only A provided shows [A, B] against [A] and names the
        // gap.
        Assert.Equal(asked, asked.Where(provided.Contains).ToList());
    }

    /// <summary>The plugs that may be empty after a headless boot, and why.</summary>
    private static readonly Dictionary<string, string> MayBeEmpty = new()
    {
        ["FileBrowserSystem.FileSelectCallback"] = "the answer to a pending file pick: set by the request, empty while none is pending",
        ["FileBrowserSystem.FileSelectCancelCallback"] = "the cancel of a pending file pick: set by the request, empty while none is pending",
        ["PlumioSystem.AuthLoginCallback"] = "the answer to a pending provider login: set by the request, empty while none is pending",
        ["PlumioSystem.PushDataCallback"] = "no part of the game reads push payloads; they are logged and dropped",
        ["PlumioSystem.UserOriginCallback"] = "no part of the game reads the install origin; it is logged and dropped",
        ["InGameAudios._stopCallback"] = "the pending end of the cutting sound: set by a cut, empty between cuts",
        ["PurchaseEventListener.OnAdsRemoved"] = "the remove-ads buttons listen while they are shown; none is shown at boot",
        ["PlumioAppInteraction.appDelegate"] = "the native SDK: the executable installs its own before the start (the desktop its stand-in); a test host has none",
        ["PurchaseKit.Current"] = "the store: the executable installs its own before the start (the desktop its local store); a test host has none",
    };

    /// <summary>
    /// The plugs: settable static delegate or interface fields and properties, and the delegate or interface fields of
    /// the per-game state a type keeps in the game's state root (its nested "PerGame").
    /// </summary>
    private static IEnumerable<(string Name, Func<object?> Value)> Plugs(Fernmill.Engine.StateRoot root)
    {
        // State is generic like Find, and is closed over each PerGame type when a value is read.
        var state = typeof(Fernmill.Engine.StateRoot).GetMethod(nameof(Fernmill.Engine.StateRoot.State))!;
        foreach (var type in typeof(GameApp).Assembly.GetTypes())
        {
            // Takes nested types called PerGame that are not generic and have a public
            // parameterless constructor. Their fields are reported under the outer type, as
            // "Outer.field", which is the form the keys of MayBeEmpty use.
            if (type.Name != "PerGame" || type.DeclaringType == null || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) == null) continue;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (IsPlug(field.FieldType))
                    yield return (type.DeclaringType.Name + "." + field.Name, () => field.GetValue(state.MakeGenericMethod(type).Invoke(root, null)));
        }
        foreach (var type in typeof(GameApp).Assembly.GetTypes())
        {
            // Fields of an open generic type cannot be read without type arguments, and names with
            // '<' belong to helper classes for lambdas and iterators, so both are skipped.
            if (type.IsGenericTypeDefinition || type.Name.Contains('<') || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
            const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Readonly and const fields cannot be filled later, so they are not plugs. The value
            // is returned as a function and read only when the caller asks.
            foreach (var field in type.GetFields(all))
                if (IsPlug(field.FieldType) && !field.IsInitOnly && !field.IsLiteral && !IsEventBacking(type, field))
                    yield return (type.Name + "." + field.Name, () => field.GetValue(null));
            // A property needs both accessors, of any visibility. An auto-property is reported
            // here under its own name, while its backing field is dropped by IsEventBacking above.
            foreach (var property in type.GetProperties(all))
                if (IsPlug(property.PropertyType) && property.SetMethod != null && property.GetMethod != null)
                    yield return (type.Name + "." + property.Name, () => property.GetValue(null));
        }
    }

    /// <summary>
    /// Any delegate type counts, generic or not, but an interface only when it is not generic:
    /// Action&lt;int&gt; is a plug, IList&lt;string&gt; is not.
    /// </summary>
    private static bool IsPlug(Type t) => typeof(Delegate).IsAssignableFrom(t) || t.IsInterface && !t.IsGenericType;

    /// <summary>
    /// A field-like event keeps its handlers in a field of the same name, which is how it is
    /// recognised. The second test covers the backing fields of auto-properties, despite the
    /// method's name.
    /// </summary>
    private static bool IsEventBacking(Type type, FieldInfo field) =>
        type.GetEvent(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) != null
        || field.Name.Contains("k__BackingField", StringComparison.Ordinal);

    [Fact]
    public void Every_static_plug_is_filled_after_a_headless_boot_or_listed_with_its_reason()
    {
        using var game = new TestGame();
        game.Boot();
        Assert.Null(game.Session.StartupError);
        // ToList runs the search once; the values themselves are read below, after the boot has
        // finished.
        var plugs = Plugs(game.Host.State).ToList();
        Assert.True(plugs.Count > 10, $"only {plugs.Count} plugs found: the search misses them");
        // A null value is accepted only when the plug's name is a key of MayBeEmpty. A listed plug
        // that turns out to be filled is no failure.
        var unlisted = plugs.Where(p => p.Value() == null && !MayBeEmpty.ContainsKey(p.Name)).Select(p => p.Name).ToList();
        Assert.True(unlisted.Count == 0, "empty after the boot: " + string.Join(", ", unlisted));
        // The list names plugs that exist.
        var stale = MayBeEmpty.Keys.Where(name => plugs.All(p => p.Name != name)).ToList();
        // Renaming or removing a plug must be followed in MayBeEmpty, or its old entry fails here.
        Assert.True(stale.Count == 0, "listed but no such plug: " + string.Join(", ", stale));
    }
}
