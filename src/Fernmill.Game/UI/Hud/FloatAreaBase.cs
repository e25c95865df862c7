using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The base of the dollar and diamond counters: the flying-coin effect. Ten coins start a tenth of a second
/// apart from the middle of the screen and fly to the counter's coin (<see cref="flyObj"/>) in 0.3 s each; the
/// coin objects are made on demand and reused once they have landed.
/// </summary>
public abstract class FloatAreaBase : Component
{
    public const int FlyNum = 10;
    public const float FlyDuration = 0.3f;
    public const float FlyInterval = 0.1f;

    /// <summary>The counter's coin: the picture every flying coin copies, and the place they fly to.</summary>
    public GameObject? flyObj;
    /// <summary>The flying coins made so far (reused while inactive).</summary>
    public readonly List<GameObject> objs = new();

    /// <summary>Starts the ten coins of one flight.</summary>
    public void Fly()
    {
        if (flyObj == null) return;
        for (var i = 0; i < FlyNum; i++) this.DelayAction(i * FlyInterval, FlyOne, null, useRealTime: true);
    }

    /// <summary>
    /// <paramref name="count"/> coins from the screen place of <paramref name="worldPoint"/> (a point of the 3D scene)
    /// to the counter, half a flight interval apart; none when the point is behind the camera.
    /// </summary>
    public void FlyFrom(Vector3 worldPoint, int count)
    {
        var camera = Camera.Main;
        if (flyObj == null || camera == null) return;
        var screen = camera.WorldToScreenPoint(worldPoint);
        if (screen.Z <= 0) return;
        var from = new Vector3(screen.X, screen.Y, 0);
        for (var i = 0; i < count; i++)
            this.DelayAction(i * FlyInterval / 2, () => FlyOneFrom(from), null, useRealTime: true);
    }

    private void FlyOneFrom(Vector3 from)
    {
        if (flyObj == null || IsDestroyed) return;
        var coin = GetFlyObj();
        coin.SetActive(true);
        coin.Transform.Position = from;
        Animate.Move(coin.Transform, HudPictures.WorldPosition(flyObj.Transform), CoinFromSaleSeconds).Unscaled().WithEase(Ease.InQuad).OnCompleted(() => coin.SetActive(false));
    }

    /// <summary>A coin's flight from a sale to the counter.</summary>
    public const float CoinFromSaleSeconds = 0.55f;

    private void FlyOne()
    {
        if (flyObj == null || IsDestroyed) return;
        var coin = GetFlyObj();
        coin.SetActive(true);
        coin.Transform.Position = HudPictures.ScreenCentre;
        Animate.Move(coin.Transform, HudPictures.WorldPosition(flyObj.Transform), FlyDuration).Unscaled().OnCompleted(() => coin.SetActive(false));
    }

    /// <summary>The first landed coin, or a new one added to <see cref="objs"/>.</summary>
    public GameObject GetFlyObj()
    {
        foreach (var o in objs)
            if (!o.IsDestroyed && !o.ActiveSelf) return o;
        var coin = HudPictures.Copy(flyObj ?? throw new InvalidOperationException($"{GameObject.Name} has no coin to fly"), Transform);
        coin.Name = "FlyCoin";
        objs.Add(coin);
        return coin;
    }

    /// <summary>
    /// A single coin from <paramref name="from"/> to the middle of the screen in <paramref name="seconds"/>,
    /// hidden when it arrives; <paramref name="arrived"/> runs then.
    /// </summary>
    protected void FlyToCentre(Transform from, float seconds, Action? arrived)
    {
        var coin = GetFlyObj();
        coin.SetActive(true);
        coin.Transform.Position = HudPictures.WorldPosition(from);
        Animate.Move(coin.Transform, HudPictures.ScreenCentre, seconds).Unscaled().OnCompleted(() =>
        {
            coin.SetActive(false);
            arrived?.Invoke();
        });
    }
}

public enum FloatType { Dollar = 0, Diamond = 1 }

/// <summary>
/// On a counter's own canvas: while a shop screen is open the counter draws above the dialogs, so the player sees
/// the balance change; the diamond counter's plus button rests meanwhile.
/// </summary>
public sealed class FloatAreaController : Component
{
    /// <summary>The sort order of a counter drawn over the dialogs.</summary>
    public const int OverDialogsSortOrder = Dialogs.DialogFrame.CanvasSortOrder + 20;

    public FloatType floatType;
    public Canvas? areaCanvas;

    protected override void Awake()
    {
        areaCanvas ??= GetComponent<Canvas>();
        CustomEventManager.OnListener(this, CustomEventNames.OnShopStatusChanged, OnShopStatusChanged);
    }

    public void OnShopStatusChanged(string eventName, object? udata)
    {
        var open = udata is true;
        if (areaCanvas != null)
        {
            areaCanvas.OverrideSorting = open;
            areaCanvas.SortOrder = open ? OverDialogsSortOrder : 0;
        }
        if (floatType == FloatType.Diamond && DiamondAreaController.instance is { } diamonds) diamonds.reactPlus = !open;
    }
}
