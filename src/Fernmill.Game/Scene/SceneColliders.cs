using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>A stretch of wall along the ground from <see cref="From"/> to <see cref="To"/> (x, z).</summary>
public readonly record struct WallSegment(Vector2 From, Vector2 To)
{
    public float Length => Vector2.Distance(From, To);
}

/// <summary>
/// The walkway from the bridge's end onto an island, in level-map space: centred on <see cref="X"/>, from
/// <see cref="StartZ"/> (the bridge's end) towards +z to where its left and right sides meet the island's rim.
/// </summary>
public readonly record struct IslandLanding(float X, float HalfWidth, float StartZ, float LeftEndZ, float RightEndZ)
{
    public float EndZ => MathF.Max(LeftEndZ, RightEndZ);
}

/// <summary>An island's edge: the walls along its rim, open where the bridge arrives, and the landing there (none
/// when the rim already reaches the bridge).</summary>
public sealed record IslandEdge(IReadOnlyList<WallSegment> Walls, IslandLanding? Landing);

/// <summary>
/// The scene's physics volumes: the grounds the vehicle drives on (deck, bridge, landing, island), the invisible
/// walls round their edges, the blocks of the buildings, the store trigger volumes and the vehicles' character
/// colliders. The layers and which of them meet are in <see cref="SceneLayers"/>.
/// <para>
/// What moves as levels change (the base, the bridge's root, the triggers and the map) carries a kinematic rigid
/// body (<see cref="MovesWithLevels"/>): the physics then keeps every collider below it up to date each step, where
/// a collider moved only by its transform would wait for the idle sweep (a few hundred colliders a step, so up to
/// twenty steps with a full field). Nothing has to call <c>Physics.SyncTransforms()</c> after a ride.
/// </para>
/// </summary>
public static class SceneColliders
{
    /// <summary>Height of the invisible walls, reaching <see cref="WallSink"/> below the ground.</summary>
    public const float WallHeight = 1f;
    public const float WallSink = 0.1f;
    public const float WallThickness = 0.1f;
    /// <summary>Thickness of the ground boxes under the drivable surfaces (their tops are at the surface).</summary>
    public const float GroundThickness = 0.2f;
    /// <summary>The bridge's rails: their inset from its sides and their thickness (they are the bridge's walls).</summary>
    public const float RailInset = 0.03f;
    public const float RailThickness = 0.05f;
    /// <summary>Half the width of the lane between the bridge's rails; the landing and the openings in the deck's
    /// and the island's walls have the same.</summary>
    public const float LaneHalfWidth = SceneLayout.BridgeWidth / 2 - RailInset;
    /// <summary>How far the landing's ground reaches back over the bridge and on into the island.</summary>
    public const float LandingOverlap = 0.15f;
    public const string EdgeName = "Edge";
    public const string LandingName = "Landing";

    /// <summary>
    /// Sets which layers meet in <paramref name="world"/>'s physics, if it has one: the blades' cutting triggers
    /// meet only what they cut (no grounds, walls, store triggers or the vehicle), and the vehicle passes through the
    /// grass planes (the blades' ray target).
    /// </summary>
    public static void ConfigureLayers(World world)
    {
        var physics = PhysicsWorld.For(world);
        if (physics == null) return;
        foreach (var layer in (ReadOnlySpan<int>)[SceneLayers.Store, SceneLayers.Vehicle, SceneLayers.Island, SceneLayers.Wall, SceneLayers.Base, SceneLayers.Grass])
            physics.IgnoreLayerCollision(SceneLayers.Blade, layer);
        physics.IgnoreLayerCollision(SceneLayers.Vehicle, SceneLayers.Grass);
        // Neighbouring plants overlap: without this a full field raises thousands of plant-plant pairs.
        foreach (var layer in (ReadOnlySpan<int>)[SceneLayers.Plant, SceneLayers.Vehicle, SceneLayers.Store, SceneLayers.Island, SceneLayers.Wall, SceneLayers.Base, SceneLayers.Grass])
            physics.IgnoreLayerCollision(SceneLayers.Plant, layer);
    }

    /// <summary>Gives <paramref name="go"/> a kinematic rigid body (once), so the colliders on it and below follow its moves at once.</summary>
    public static Rigidbody MovesWithLevels(GameObject go) =>
        go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>(rb =>
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        });

    /// <summary>A solid box whose top is the object's ground (local y = 0), covering <paramref name="centre"/> ± <paramref name="size"/>/2 in x and z.</summary>
    public static BoxCollider AddGround(GameObject go, Vector2 centre, Vector2 size) =>
        go.AddComponent<BoxCollider>(box =>
        {
            box.Size = new Vector3(size.X, GroundThickness, size.Y);
            box.Center = new Vector3(centre.X, -GroundThickness / 2, centre.Y);
        });

    /// <summary>A solid box standing on the object's ground: footprint <paramref name="centre"/> ± <paramref name="size"/>/2 (x, z), <paramref name="height"/> tall.</summary>
    public static BoxCollider AddBlock(GameObject go, Vector2 centre, Vector2 size, float height) =>
        go.AddComponent<BoxCollider>(box =>
        {
            box.Size = new Vector3(size.X, height, size.Y);
            box.Center = new Vector3(centre.X, height / 2, centre.Y);
        });

    /// <summary>A trigger box of <paramref name="size"/> around <paramref name="centre"/> (the object's space).</summary>
    public static BoxCollider AddTrigger(GameObject go, Vector3 centre, Vector3 size) =>
        go.AddComponent<BoxCollider>(box =>
        {
            box.Size = size;
            box.Center = centre;
            box.IsTrigger = true;
        });

    /// <summary>A cutting trigger sphere on layer <see cref="SceneLayers.Blade"/>.</summary>
    public static SphereCollider AddCutter(GameObject go, float radius, Vector3 centre = default)
    {
        go.Layer = SceneLayers.Blade;
        return go.AddComponent<SphereCollider>(s =>
        {
            s.Radius = radius;
            s.Center = centre;
            s.IsTrigger = true;
        });
    }

    /// <summary>
    /// The vehicle's character collider: an upright capsule standing on the vehicle's ground point, its middle
    /// <paramref name="forward"/> ahead of the object's origin so it covers the front that meets the walls.
    /// </summary>
    public static CharacterController AddCharacter(GameObject vehicle, float radius, float height, float forward) =>
        vehicle.AddComponent<CharacterController>(cc =>
        {
            cc.Radius = radius;
            cc.Height = height;
            cc.Center = new Vector3(0, height / 2, forward);
        });

    /// <summary>
    /// A wall under <paramref name="parent"/> along <paramref name="segment"/> (the parent's x, z): its own object on
    /// layer <see cref="SceneLayers.Wall"/>, turned to run along the segment, with a box of the segment's length.
    /// </summary>
    public static GameObject AddWall(GameObject parent, string name, WallSegment segment, float thickness = WallThickness)
    {
        var d = segment.To - segment.From;
        var mid = (segment.From + segment.To) / 2;
        var yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var go = Child(parent, name, new Vector3(mid.X, 0, mid.Y), new Vector3(0, yaw, 0), layer: SceneLayers.Wall);
        go.AddComponent<BoxCollider>(box =>
        {
            box.Size = new Vector3(thickness, WallHeight, segment.Length);
            box.Center = new Vector3(0, WallHeight / 2 - WallSink, 0);
        });
        return go;
    }

    /// <summary>
    /// The deck's ground (top at the object's y = 0, <paramref name="width"/> × <paramref name="depth"/> round its
    /// origin) and walls just outside its four edges, the north one open for the bridge's lane.
    /// </summary>
    public static void AddDeck(GameObject ground, float width, float depth)
    {
        AddGround(ground, Vector2.Zero, new Vector2(width, depth));
        var edge = Child(ground, EdgeName, layer: SceneLayers.Wall);
        float w = width / 2, d = depth / 2, t = WallThickness, o = t / 2;
        AddWall(edge, "South", new WallSegment(new(-w - t, -d - o), new(w + t, -d - o)));
        AddWall(edge, "West", new WallSegment(new(-w - o, -d - t), new(-w - o, d + t)));
        AddWall(edge, "East", new WallSegment(new(w + o, -d - t), new(w + o, d + t)));
        // The north walls end on the bridge's rails, which start at the deck's edge.
        AddWall(edge, "NorthWest", new WallSegment(new(-w - t, d + o), new(-LaneHalfWidth, d + o)));
        AddWall(edge, "NorthEast", new WallSegment(new(LaneHalfWidth, d + o), new(w + t, d + o)));
    }

    /// <summary>The bridge's deck (top at the object's y = 0, along +z from the hinge) and its two rails as walls.</summary>
    public static void AddBridge(GameObject bridge, float width, float length)
    {
        AddGround(bridge, new Vector2(0, length / 2), new Vector2(width, length));
        var x = width / 2 - RailInset;
        AddWall(bridge, "RailLeft", new WallSegment(new(-x, 0), new(-x, length)), RailThickness);
        AddWall(bridge, "RailRight", new WallSegment(new(x, 0), new(x, length)), RailThickness);
    }

    /// <summary>
    /// Where the bridge ends in the space of <paramref name="levelMap"/> (x, z): the map's root stands where the base
    /// stands once the level is placed, so the bridge's end is the same in both.
    /// </summary>
    public static Vector2 BridgeEndIn(Transform levelMap)
    {
        var p = levelMap.LocalPosition;
        return new Vector2(-p.X, SceneLayout.DeckNorth + SceneLayout.BridgeLength - p.Z);
    }

    /// <summary>
    /// The walls and the landing of an island whose beach rim is <paramref name="rim"/> (a closed outline, level-map
    /// space): one wall per rim segment, lengthened by half a wall's thickness at the rim's corners so no gap opens
    /// there; the part of the rim inside the lane (<paramref name="bridgeEnd"/>.X ± <paramref name="halfWidth"/>) on
    /// the bridge's side of the island (the bridge arrives from −z) is left open; and where the rim lies beyond the
    /// bridge's end, a landing leads from the bridge's end to it.
    /// </summary>
    public static IslandEdge EdgeOf(IReadOnlyList<Vector2> rim, Vector2 bridgeEnd, float halfWidth)
    {
        var n = rim.Count;
        if (n < 3) throw new ArgumentException("an island's rim needs at least three points", nameof(rim));
        var centre = Vector2.Zero;
        foreach (var p in rim) centre += p;
        centre /= n;
        float lo = bridgeEnd.X - halfWidth, hi = bridgeEnd.X + halfWidth;
        bool InLane(Vector2 p) => p.X > lo && p.X < hi && p.Y < centre.Y;
        float? left = null, right = null;

        var walls = new List<WallSegment>(n + 2);
        Span<float> cuts = stackalloc float[4];
        for (var k = 0; k < n; k++)
        {
            var a = rim[k];
            var b = rim[(k + 1) % n];
            var d = b - a;
            var len = d.Length();
            if (len < 1e-6f) continue;
            // The segment's pieces between the lane's side lines.
            var count = 0;
            cuts[count++] = 0;
            foreach (var x in (ReadOnlySpan<float>)[lo, hi])
            {
                if (MathF.Abs(d.X) < 1e-9f) continue;
                var t = (x - a.X) / d.X;
                if (t < 0 || t >= 1) continue;
                if (t > 0) cuts[count++] = t;
                var z = a.Y + d.Y * t;
                if (z >= centre.Y) continue;
                // The innermost crossing of each side line, should the rim cross it more than once.
                if (x == lo) left = left is { } l ? MathF.Max(l, z) : z;
                else right = right is { } r ? MathF.Max(r, z) : z;
            }
            cuts[count++] = 1;
            cuts[..count].Sort();

            var extend = WallThickness / 2 / len;
            float? from = null;
            for (var i = 0; i + 1 < count; i++)
            {
                var open = InLane(a + d * ((cuts[i] + cuts[i + 1]) / 2));
                if (!open && from == null) from = cuts[i];
                if (open && from is { } f0)
                {
                    walls.Add(Piece(a, d, f0, cuts[i], extend));
                    from = null;
                }
            }
            if (from is { } f1) walls.Add(Piece(a, d, f1, 1, extend));
        }

        IslandLanding? landing = null;
        if (left is { } le && right is { } ri && le > bridgeEnd.Y && ri > bridgeEnd.Y)
            landing = new IslandLanding(bridgeEnd.X, halfWidth, bridgeEnd.Y, le, ri);
        return new IslandEdge(walls, landing);

        // A piece from parameter t0 to t1; ends at the rim's corners (0 and 1) reach on by half a wall's thickness.
        static WallSegment Piece(Vector2 a, Vector2 d, float t0, float t1, float extend) =>
            new(a + d * (t0 <= 0 ? -extend : t0), a + d * (t1 >= 1 ? 1 + extend : t1));
    }

    /// <summary>
    /// Gives <paramref name="island"/> (at its level map's origin) the walls of <see cref="EdgeOf"/> under "Edge" and,
    /// when there is one, the landing "Landing": a walkway drawn like the bridge with <paramref name="material"/>,
    /// its ground on the island's layer and its rails as walls reaching the rim.
    /// </summary>
    public static IslandEdge AddIslandEdge(GameObject island, IReadOnlyList<Vector2> rim, Vector2 bridgeEnd, Material material)
    {
        var edge = EdgeOf(rim, bridgeEnd, LaneHalfWidth);
        var walls = Child(island, EdgeName, layer: SceneLayers.Wall);
        for (var i = 0; i < edge.Walls.Count; i++)
            AddWall(walls, "Wall" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), edge.Walls[i]);
        if (edge.Landing is { } l)
        {
            var landing = Child(island, LandingName, new Vector3(l.X, 0, l.StartZ), layer: island.Layer);
            var reach = l.EndZ - l.StartZ;
            AddGround(landing, new Vector2(0, reach / 2), new Vector2(SceneLayout.BridgeWidth, reach + 2 * LandingOverlap));
            var x = l.HalfWidth;
            AddWall(landing, "RailLeft", new WallSegment(new(-x, -LandingOverlap), new(-x, l.LeftEndZ - l.StartZ)), RailThickness);
            AddWall(landing, "RailRight", new WallSegment(new(x, -LandingOverlap), new(x, l.RightEndZ - l.StartZ)), RailThickness);
            Draw(landing, Models.Bridge(SceneLayout.BridgeWidth, MathF.Min(l.LeftEndZ, l.RightEndZ) - l.StartZ), material, castShadows: false);
        }
        return edge;
    }
}
