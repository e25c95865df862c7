using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI;

/// <summary>Creates the main UI canvases at start-up: "UICanvas", then "RockerCanvas" (both at the top level), then "UIHome" inside the UI canvas.</summary>
public static class UICanvasController
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool _initialized;
        public Task? _initialization;
        public GameObject? UICanvasObject;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string UICanvas = "UICanvas";
    public const string RockerCanvas = "RockerCanvas";
    public const string UIHome = "UIHome";

    public static ref bool _initialized => ref G._initialized;
    private static ref Task? _initialization => ref G._initialization;

    /// <summary>The UI canvas created by <see cref="Initialize"/>.</summary>
    public static GameObject? UICanvasObject
    {
        get => G.UICanvasObject;
        private set => G.UICanvasObject = value;
    }

    /// <summary>
    /// First call: installs the UI input and loads and creates the three canvases in turn. Calls while it runs
    /// share it; later calls complete at once; a failed one is tried again by the next call.
    /// </summary>
    public static Task Initialize()
    {
        if (_initialization == null || _initialization.IsFaulted || _initialization.IsCanceled) _initialization = Create();
        return _initialization;
    }

    private static async Task Create()
    {
        UiTemplates.EnsureRegistered();
        UiInput.Install();
        var world = World.Current ?? throw new InvalidOperationException("no world to create the UI canvases in");
        var ui = world.Instantiate(await AddressableSystem.LoadAsset<Template>(UICanvas));
        UICanvasObject = ui;
        world.Instantiate(await AddressableSystem.LoadAsset<Template>(RockerCanvas));
        world.Instantiate(await AddressableSystem.LoadAsset<Template>(UIHome), ui.Transform);
        _initialized = true;
    }

    public static void Reset()
    {
        _initialized = false;
        _initialization = null;
        UICanvasObject = null;
    }
}
