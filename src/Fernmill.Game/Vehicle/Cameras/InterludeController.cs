using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Vehicle.Cameras;

/// <summary>
/// Places the base ("Home"), the store triggers ("Trigger") and the level maps ("Map") for the current level, and
/// slides the base, triggers riding along, to the next island. Each island lies <see cref="lerpV3"/> further on;
/// the map is kept one island ahead of the base until the base's ride.
/// </summary>
public sealed class InterludeController : Component
{
    public GameObject? home;
    public GameObject? map;
    public Transform? triggers;
    /// <summary>Seconds the base's ride takes.</summary>
    public float moveTime = 3f;
    /// <summary>From one island to the next.</summary>
    public Vector3 lerpV3 = new(10f, 0f, 0f);

    private Vector3 _homeScenePos, _mapScenePos, _triggersScenePos;
    private bool _found;
    private Tween? _ride;

    protected override void Start() => FindObjects();

    /// <summary>
    /// Start-up placement: base and triggers <see cref="lerpV3"/> × (level − 1) from where the scene has them, the map
    /// <see cref="lerpV3"/> × level. Measured from the scene positions, so a second call for the same level is a no-op.
    /// </summary>
    public void SetPos()
    {
        if (!FindObjects()) return;
        var level = ArchiveSystem.CurrentLevel;
        triggers!.Position = _triggersScenePos + lerpV3 * (level - 1);
        home!.Transform.Position = _homeScenePos + lerpV3 * (level - 1);
        map!.Transform.Position = _mapScenePos + lerpV3 * level;
    }

    /// <summary>Preparation of a new level: the map moves one island further and is shown.</summary>
    public void ChangeMapPos()
    {
        if (!FindObjects()) return;
        map!.Transform.Position += lerpV3;
        SetMapActive(true);
    }

    public void SetMapActive(bool isShow)
    {
        if (FindObjects()) map!.SetActive(isShow);
    }

    /// <summary>
    /// The base rides one island on over <see cref="moveTime"/> seconds (linear), carrying the triggers; at the end the
    /// triggers are let go and <paramref name="action"/> runs. With <paramref name="isReload"/> the ride completes at
    /// once, <paramref name="action"/> included. A ride still under way is completed first.
    /// </summary>
    public void HomeAnimation(Action? action, bool isReload)
    {
        if (!FindObjects())
        {
            action?.Invoke();
            return;
        }
        _ride?.Complete();
        var homeTransform = home!.Transform;
        var carried = triggers!;
        carried.SetParent(homeTransform);
        var ride = Animate.LocalMove(homeTransform, homeTransform.LocalPosition + lerpV3, moveTime)
            .Linear()
            .OnCompleted(() =>
            {
                _ride = null;
                if (!carried.GameObject.IsDestroyed) carried.SetParent(null);
                action?.Invoke();
            });
        _ride = ride;
        if (isReload) ride.Complete();
    }

    /// <summary>Finds "Home", "Map" and "Trigger" (those not set) and notes their scene positions, once.</summary>
    private bool FindObjects()
    {
        if (!_found)
        {
            home ??= World.Find(ScenePaths.Home);
            map ??= World.Find(ScenePaths.Map);
            triggers ??= World.Find(ScenePaths.Trigger)?.Transform;
            if (home == null || map == null || triggers == null)
            {
                Log.Error($"{nameof(InterludeController)}: the scene lacks {(home == null ? "Home" : map == null ? "Map" : "Trigger")}");
                return false;
            }
            _homeScenePos = home.Transform.Position;
            _mapScenePos = map.Transform.Position;
            _triggersScenePos = triggers.Position;
            _found = true;
        }
        return !home!.IsDestroyed && !map!.IsDestroyed && !triggers!.GameObject.IsDestroyed;
    }
}
