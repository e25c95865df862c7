using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.UI;

/// <summary>Creates the main UI canvases at start-up: "UICanvas", then "RockerCanvas" (both at the top level), then "UIHome" inside the UI canvas.</summary>
public static class UICanvasController
{
    public const string UICanvas = "UICanvas";
    public const string RockerCanvas = "RockerCanvas";
    public const string UIHome = "UIHome";

    public static bool _initialized;
    private static Task? _initialization;

    /// <summary>The UI canvas created by <see cref="Initialize"/>.</summary>
    public static GameObject? UICanvasObject { get; private set; }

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
