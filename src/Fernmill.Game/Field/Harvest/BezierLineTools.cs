using System.Numerics;

namespace Fernmill.Game.Field;

/// <summary>Points along a quadratic Bézier arc, for the short flights that tweens walk step by step.</summary>
public static class BezierLineTools
{
    /// <summary>
    /// <paramref name="nultiple"/> points of the arc from <paramref name="startPoint"/> over
    /// <paramref name="middlePoint"/> to <paramref name="endPoint"/>: the points at t = 1/n … (n − 1)/n, then the end
    /// point itself (the start is left out, the item is already there).
    /// </summary>
    public static Queue<Vector3> GetLinePosQueue(Vector3 startPoint, Vector3 endPoint, Vector3 middlePoint, int nultiple)
    {
        var queue = new Queue<Vector3>(Math.Max(nultiple, 1));
        for (var i = 1; i < nultiple; i++)
        {
            var t = (float)i / nultiple;
            var p1 = startPoint + t * (middlePoint - startPoint);
            var p2 = middlePoint + t * (endPoint - middlePoint);
            queue.Enqueue(p1 + t * (p2 - p1));
        }
        queue.Enqueue(endPoint);
        return queue;
    }
}
