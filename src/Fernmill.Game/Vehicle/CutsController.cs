using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// On a vehicle's "che/Cuts": shows the blade group of the blade size step and, inside it, the blade set of the
/// fan count step; the matching housing under the sibling "sawtooth" is shown with it.
/// </summary>
public sealed class CutsController : Component
{
    /// <summary>Blade size step (0..10) → 1-based child number of the group to show.</summary>
    public static readonly int[] level = [1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Fan count step (0..10) → name of the blade set to show inside the group.</summary>
    public static readonly IReadOnlyDictionary<int, string> cutsFanNumLevel = new Dictionary<int, string>
    {
        [0] = "8", [1] = "8", [2] = "10", [3] = "12", [4] = "14", [5] = "14",
        [6] = "16", [7] = "16", [8] = "18", [9] = "18", [10] = "20",
    };

    public const float EffectScale = 1.5f;
    public const float EffectHalfDuration = 0.2f;

    /// <summary>The sibling "sawtooth": blade housings matching the groups.</summary>
    public Transform? sawtooth;

    private readonly Dictionary<Transform, Vector3> _restScale = new();

    protected override void Awake() => sawtooth = Transform.Parent?.Parent?.Find(ScenePaths.TruckParts.Sawtooth);

    /// <summary>Shows the blade group of blade size step <paramref name="index"/> (0..10) with the current blade set; with
    /// <paramref name="isShowEffect"/> a newly shown group swells to 1.5 times its size and back.</summary>
    public void SetChildWhichShow(int index, bool isShowEffect)
    {
        if (Transform.ChildCount == 0) return;
        var step = Math.Clamp(index, 0, level.Length - 1);
        var group = Transform.GetChild(Math.Min(level[step], Transform.ChildCount) - 1);
        ShowSawtoothChild(group.GetSiblingIndex());
        if (group.GameObject.ActiveSelf)
        {
            SetFanNumLevel(group);
            return;
        }
        foreach (var child in Transform.Children) child.GameObject.SetActive(false);
        SetFanNumLevel(group);
        group.GameObject.SetActive(true);
        if (isShowEffect) Pulse(group);
    }

    /// <summary>In "sawtooth", shows only child <paramref name="index"/>.</summary>
    public void ShowSawtoothChild(int index)
    {
        if (sawtooth == null) return;
        for (var i = 0; i < sawtooth.ChildCount; i++) sawtooth.GetChild(i).GameObject.SetActive(i == index);
    }

    /// <summary>In <paramref name="t"/>, shows only the blade set of the current fan count step.</summary>
    public void SetFanNumLevel(Transform t)
    {
        var name = cutsFanNumLevel[Math.Clamp(ValueSystem.TruckFanNumValue, 0, 10)];
        foreach (var child in t.Children) child.GameObject.SetActive(child.Name == name);
    }

    private void Pulse(Transform group)
    {
        // A pulse still running ends first, so pulses in quick succession do not compound the size.
        Animate.KillTweensOf(group, complete: true);
        if (!_restScale.TryGetValue(group, out var rest)) _restScale[group] = rest = group.LocalScale;
        group.LocalScale = rest;
        Animate.Sequence()
            .Then(Animate.Scale(group, rest * EffectScale, EffectHalfDuration).Linear())
            .Then(Animate.Scale(group, rest, EffectHalfDuration).Linear())
            .WithTarget(group);
    }
}
