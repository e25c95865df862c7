using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI.Hud;

/// <summary>
/// A 1080 × 1920 screen with a fresh archive, the game's terms, a wall clock that moves only when told, the HUD's
/// templates in the catalogue, the UI input installed and, on request, the home layer on a UI canvas, the toast
/// canvas and the dialog canvas. Records the bus events a test asks for.
/// </summary>
public abstract class HudHost : UiHost
{
    protected HudHost()
    {
        Clock.Current = TestClock;
        OpenArchive();
        GameStrings.Load(Support.RepoPaths.Content);
        HudTemplates.Register(Catalogue);
        UiTemplates.EnsureRegistered();
        UiInput.Install();
        // The HUD's own flights, as the composition root registers them.
        Host.State.Set<Fernmill.Game.Kit.IHudEffects>(new HudEffects());
    }

    protected FakeClock TestClock { get; } = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>Creates the home layer under a UI canvas.</summary>
    protected GameObject CreateHome()
    {
        var canvas = UiBuilder.Canvas(Host.World, UICanvasController.UICanvas, UiTemplates.UICanvasSortOrder);
        var home = Host.World.Instantiate(new Template(UICanvasController.UIHome, HudTemplates.BuildHome), canvas.Transform);
        Frames(2);
        return home;
    }

    protected void CreateToastCanvas()
    {
        var init = ToastController.Initialize();
        Settle(init);
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
    }

    protected void CreateDialogCanvas()
    {
        var init = DialogCanvasController.Initialize();
        Settle(init);
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
    }

    /// <summary>Opens a dialog and lets its opening animation finish.</summary>
    protected DialogsBase OpenDialog(DialogsNames name, Func<Task>? open = null)
    {
        var task = open?.Invoke() ?? DialogsManager.OpenDialog(name);
        Settle(task);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Frames(20);
        return Dialog(name);
    }

    /// <summary>The payloads of <paramref name="eventName"/> raised from now on.</summary>
    protected List<object?> Record(string eventName)
    {
        var list = new List<object?>();
        CustomEventManager.OnListener(eventName, (_, data) => list.Add(data));
        return list;
    }

    protected void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Presses and releases at a screen point (pixels).</summary>
    protected void Tap(Vector2 screen)
    {
        Frames(1, screen, held: true);
        Frames(1, screen, held: false);
    }

    /// <summary>The middle of a UI object on screen.</summary>
    protected static Vector2 ScreenOf(GameObject go) => RectTransform.Of(go).ScreenRect.Center;

    protected T Find<T>(GameObject root, string path) where T : class =>
        root.Transform.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public override void Dispose()
    {
        Game.Persistence.InGameStaticConfig.Reset();
        Game.Audio.VibrationSystem.Reset();
        LocalizedStrings.Reset();
        Clock.Reset();
        base.Dispose();
    }
}
