using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Vehicle;

/// <summary>How a vehicle stacks its harvest items: the anchor, the item scale, the grid and the flight arc.</summary>
public sealed class CarData(float xDis, float yDis, float zDis, int xCount, int yCount, float flyHeight, Transform? childTarget, Vector3 seedToCarLocalScale)
{
    /// <summary>The stack anchor.</summary>
    public Transform? childTarget = childTarget;
    /// <summary>Local scale of an item on the vehicle.</summary>
    public Vector3 seedToCarLocalScale = seedToCarLocalScale;
    /// <summary>Items per row, rows per layer.</summary>
    public int xCount = xCount, yCount = yCount;
    /// <summary>Step between columns, layers and rows in the anchor parent's local space.</summary>
    public float xDis = xDis, yDis = yDis, zDis = zDis;
    /// <summary>Extra height of the flight arc.</summary>
    public float flyHeight = flyHeight;
}
