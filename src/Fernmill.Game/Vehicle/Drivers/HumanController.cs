using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// The walking driver, the starting vehicle: a worker pushing a hand harvester whose spinning head (the part
/// tagged "Leaf") cuts with two trigger volumes, carrying the load on a small rack on the back, with a speed
/// effect that follows the fan speed step and the "Power" aura while the no-resistance booster runs.
/// <para>
/// The aura follows the booster itself: it is set from the running boosters whenever the driver is enabled, and
/// switched on and off by the booster's start and end events in between — also while the driver is switched
/// off, so a booster that ended meanwhile does not come back with it.
/// </para>
/// </summary>
public sealed class HumanController : PlayerController
{
    public const string LeafTag = "Leaf";
    public const string PowerName = "Power";
    public const string EffectsName = "Effects";
    /// <summary>
    /// The harvester head's scale for each unit of the tuning's base fan size: the head is modelled at its size
    /// for the shipped base fan size 0.8, so that value leaves it as modelled and a larger one enlarges the head,
    /// its blades and its cutting volume alike.
    /// </summary>
    public const float HeadScale = 1.25f;

    /// <summary>The spinning harvester head.</summary>
    public HarvesterRotController? harvesterRotController;
    /// <summary>The speed effects.</summary>
    public HumanEffectCtroller? humanEffectCtroller;
    /// <summary>The child "Power", shown while the booster <see cref="BoosterType.IgnoreResistance"/> runs.</summary>
    public Transform? effect;

    protected override void Awake()
    {
        base.Awake();
        CustomEventManager.OnListener(GameObject, CustomEventNames.OnInGameBoosterAdded, OnBoosterChanged);
        CustomEventManager.OnListener(GameObject, CustomEventNames.OnInGameBoosterRemoved, OnBoosterChanged);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetEffectActive(Boosters.BoosterSystem.IsActive(BoosterType.IgnoreResistance));
    }

    /// <summary>The base parts, and the walking driver's row of the truck table: its pick-up radius and the stack on the back rack.</summary>
    protected override void GetMessage()
    {
        base.GetMessage();
        ApplyTruckRow(TruckTable.Find(TruckTable.WalkerIndex)!, isCar: false);
    }

    /// <summary>The harvester head's spin, its two cutting volumes, the speed effects, the aura and the blade groups.</summary>
    protected override void AddAboutObjectScripts()
    {
        var leaf = GetLeafTag(Transform, null);
        if (leaf == null)
        {
            Log.Error($"the walking driver \"{Name}\" has no part tagged \"{LeafTag}\": it cannot cut");
            return;
        }
        harvesterRotController = Ensure<HarvesterRotController>(leaf);
        if (leaf.Find(ScenePaths.LeafParts.CutSphere) is { } sphere) Ensure<HumanCutTreeController>(sphere);
        if (Transform.Find(ScenePaths.WalkerParts.Pole) is { } pole) Ensure<HumanCutTreeController>(pole);
        if (leaf.Parent?.Find(EffectsName) is { } effects) humanEffectCtroller = Ensure<HumanEffectCtroller>(effects);
        effect = Transform.Find(PowerName);
        if (leaf.Find(ScenePaths.LeafParts.Cuts) is { } cuts) cutsController = Ensure<CutsController>(cuts);
    }

    /// <summary>Driving speed, harvester size and spin, speed effect and blades from the tuning and the upgrades.</summary>
    public override void SetPropertyValue(bool isShowEffect)
    {
        SetSpeedValue(ValueSystem.HumanSpeedScale);
        harvesterRotController?.SetScale(HeadScale);
        harvesterRotController?.SetSpeed(ValueSystem.FanSpeedScale);
        humanEffectCtroller?.SetChildWhichShow(ValueSystem.FanSpeedGear);
        AddFork(isShowEffect);
    }

    /// <summary>Shows or hides the "Power" aura.</summary>
    public void SetEffectActive(bool value) => effect?.GameObject.SetActive(value);

    /// <summary>The last descendant of <paramref name="trans"/> tagged "Leaf", depth-first; <paramref name="t"/> when there is none.</summary>
    public Transform? GetLeafTag(Transform trans, Transform? t)
    {
        foreach (var child in trans.Children)
        {
            if (child.GameObject.CompareTag(LeafTag)) t = child;
            t = GetLeafTag(child, t);
        }
        return t;
    }

    /// <summary>The harvester spins at the fan speed set by <see cref="SetPropertyValue"/>; there is nothing else to update.</summary>
    public void UpdateHarvesterRotController()
    {
    }

    private void OnBoosterChanged(string eventName, object? udata)
    {
        if (udata is not BoosterType.IgnoreResistance) return;
        SetEffectActive(eventName == CustomEventNames.OnInGameBoosterAdded);
    }

    private static T Ensure<T>(Transform t) where T : Component, new() =>
        t.GameObject.GetComponent<T>() ?? t.GameObject.AddComponent<T>();
}
