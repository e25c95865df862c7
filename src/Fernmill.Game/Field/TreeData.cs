using System.Globalization;
using System.Numerics;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>Where a plant is in its life: standing, cut with its item on the ground, carried, sold.</summary>
public enum TreeState
{
    /// <summary>Standing in the field.</summary>
    NoCut = 0,
    /// <summary>Cut; its harvest item lies on the ground.</summary>
    CutNoFly = 1,
    /// <summary>Its harvest item is on the vehicle.</summary>
    NoSell = 2,
    /// <summary>Sold or handed over.</summary>
    Sell = 3,
}

/// <summary>
/// One plant of the level. The same object is shared by the level state, the plant in the field and its
/// harvest item, so a state change made by any of them is seen by all.
/// </summary>
public sealed class TreeData
{
    /// <summary>Index in the level's plant list (sampling order).</summary>
    public int treeIndex;
    /// <summary>World position.</summary>
    public Vector3 treePos;
    /// <summary>Colour code, six lower-case hexadecimal digits.</summary>
    public string colorStr = "";
    public TreeState treeState;
    /// <summary>Pooled kind of the harvest item the plant yields.</summary>
    public AssetPath prop;

    public bool CheckTreeState(TreeState state) => treeState == state;

    public void SetTreeState(TreeState state)
    {
        if (treeState != state) treeState = state;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "plant {0}, item {1}", treeIndex, prop);
}
