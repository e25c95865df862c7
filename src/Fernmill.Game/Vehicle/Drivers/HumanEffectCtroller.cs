using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// The walking driver's speed effects, on its "Effects" group: child 0 belongs to fan speed step 0, child 1 to
/// step 2, child 2 to 4, child 3 to 7 and child 4 to 10; a step shows the effect of the highest threshold it
/// reaches and hides all the others.
/// </summary>
public sealed class HumanEffectCtroller : Component
{
    /// <summary>The thresholds; reversed (10, 7, 4, 2, 0) when the effects are paired.</summary>
    public readonly List<int> level = [0, 2, 4, 7, 10];
    /// <summary>Threshold → effect child, highest threshold first.</summary>
    public readonly OrderedDictionary<int, Transform> levelDic = new();

    private bool _paired;

    protected override void Awake() => Pair();

    /// <summary>Shows the effect of the first threshold (from the highest) not above <paramref name="index"/>; hides every other child.</summary>
    public void SetChildWhichShow(int index)
    {
        Pair();
        Transform? shown = null;
        foreach (var (threshold, child) in levelDic)
        {
            if (threshold > index) continue;
            shown = child;
            break;
        }
        foreach (var child in Transform.Children) child.GameObject.SetActive(child == shown);
    }

    /// <summary>Pairs threshold i of the reversed list with child (count − 1 − i), once.</summary>
    private void Pair()
    {
        if (_paired) return;
        _paired = true;
        level.Reverse();
        var count = Transform.ChildCount;
        for (var i = 0; i < level.Count; i++)
        {
            var child = count - 1 - i;
            if (child < 0)
            {
                Log.Error($"\"{Transform.GetPath()}\" has {count} effects: threshold {level[i]} has none");
                continue;
            }
            levelDic[level[i]] = Transform.GetChild(child);
        }
    }
}
