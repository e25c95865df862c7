using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.UI.Hud;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Boosters;

/// <summary>
/// The boosters' pictures and pick-ups, painted and built in code: the "BoosterIcons" atlas (each kind's
/// "…Button" and "…Dialog" icon: its symbol on a disc of its colour; the dialog's with a burst of rays) and the
/// field pick-ups "LargerBladeTemplate" … "IgnoreResistanceTemplate" (a spinning crate of the kind's colour with its
/// symbol on top, a glow ring below and a trigger box).
/// </summary>
public static class BoosterContent
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly Dictionary<BoosterType, (Mesh Crate, Material Look)> Crates = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Sides of the icons in pixels: the HUD button's and the offer's (both shown at their native size).</summary>
    public const int ButtonIconSize = 120;
    public const int DialogIconSize = 260;
    /// <summary>Side of a pick-up's trigger box.</summary>
    public const float PickUpTriggerSide = 0.32f;

    /// <summary>Each kind's colour.</summary>
    public static Color KindColor(BoosterType type) => Hex(type switch
    {
        BoosterType.LargerBlade => "ff8a1f",
        BoosterType.DoubleGain => "2fbf5a",
        BoosterType.InfinityCapacity => "9b59d0",
        _ => "2f8fe8",
    });

    /// <summary>Registers the atlas and the four pick-ups the catalogue does not hold yet.</summary>
    public static void Register(AssetCatalogue catalogue)
    {
        if (!catalogue.Contains(BoosterSystem.IconAtlas))
            catalogue.Register(BoosterSystem.IconAtlas, () => Task.FromResult(new SpriteAtlas(BoosterSystem.IconAtlas,
                BoosterSystem.ListBoosterTypes.SelectMany(t => new[] { Icon(t, BoosterIconStyle.Button), Icon(t, BoosterIconStyle.Dialog) }).ToList())));
        foreach (var type in BoosterSystem.ListBoosterTypes)
        {
            var key = type + BoosterSystem.EntitySuffix;
            var kind = type;
            if (!catalogue.Contains(key)) catalogue.RegisterInstance(key, new Template(key, w => PickUp(w, kind)));
        }
    }

    // ---- icons --------------------------------------------------------------------------------------------------

    /// <summary>The icon of <paramref name="type"/> in <paramref name="style"/>, named kind + style.</summary>
    public static Sprite Icon(BoosterType type, BoosterIconStyle style)
    {
        var colour = KindColor(type);
        var rim = colour * 0.7f;
        var dialog = style == BoosterIconStyle.Dialog;
        return HudSprites.Paint(type.ToString() + style, dialog ? DialogIconSize : ButtonIconSize, (x, y) =>
        {
            var p = new Vector2(x - 0.5f, y - 0.5f);
            var r = p.Length();
            var disc = dialog ? 0.4f : 0.48f;
            if (Symbol(type, p / (disc * 1.9f)) is { } ink) return ink;
            if (r <= disc - 0.05f) return Color.Lerp(colour, Color.White, MathF.Max(0, p.Y) * 0.5f);
            if (r <= disc) return rim;
            if (!dialog) return null;
            // Rays round the dialog's disc.
            var a = MathF.Atan2(p.Y, p.X);
            var ray = MathF.Cos(a * 8) > 0.55f;
            return ray && r < 0.5f ? Yellow.WithAlpha(1 - (r - disc) / (0.5f - disc) * 0.8f) : null;
        });
    }

    /// <summary>The white symbol of a kind at <paramref name="p"/> (disc radius about 0.5), or null outside it.</summary>
    private static Color? Symbol(BoosterType type, Vector2 p)
    {
        var ink = Color.White;
        switch (type)
        {
            case BoosterType.LargerBlade:
            {
                // A saw blade with eight teeth and an axle, and a small plus.
                var r = p.Length();
                var a = MathF.Atan2(p.Y, p.X);
                var tooth = (a / MathF.Tau * 8 % 1 + 1) % 1;
                if (r < 0.07f) return Axle;
                if (r < 0.27f + 0.08f * tooth && r > 0.12f) return tooth > 0.75f ? Shade : ink;
                var q = p - new Vector2(0.3f, 0.3f);
                if ((MathF.Abs(q.X) < 0.13f && MathF.Abs(q.Y) < 0.035f) || (MathF.Abs(q.Y) < 0.13f && MathF.Abs(q.X) < 0.035f)) return Yellow;
                return null;
            }
            case BoosterType.DoubleGain:
            {
                // Two stacked coins.
                foreach (var (c, tint) in Coins)
                {
                    var d = (p - c).Length();
                    if (d < 0.2f) return d > 0.16f ? CoinRim : (MathF.Abs((p - c).X) < 0.03f && MathF.Abs((p - c).Y) < 0.1f ? CoinRim : tint);
                }
                return null;
            }
            case BoosterType.InfinityCapacity:
            {
                // A thick infinity sign: two rings side by side.
                var dl = (p - new Vector2(-0.15f, 0)).Length();
                var dr = (p - new Vector2(0.15f, 0)).Length();
                return MathF.Abs(dl - 0.12f) < 0.045f || MathF.Abs(dr - 0.12f) < 0.045f ? ink : null;
            }
            default:
            {
                // A lightning bolt.
                return Inside(Bolt, p) ? ink : null;
            }
        }
    }

    // The symbols' colours and outlines, made once (the painting asks for them at every sample).
    private static readonly Color Shade = Hex("fff3c4");
    private static readonly Color Axle = Hex("8d99a6");
    private static readonly Color Yellow = Hex("ffe14d");
    private static readonly Color CoinRim = Hex("c9820e");
    private static readonly (Vector2 Centre, Color Tint)[] Coins = [(new Vector2(0.1f, 0.08f), Hex("ffd23f")), (new Vector2(-0.1f, -0.08f), Hex("ffe27a"))];
    private static readonly Vector2[] Bolt = [new(0.06f, 0.36f), new(-0.16f, 0.0f), new(0.0f, 0.0f), new(-0.08f, -0.36f), new(0.17f, 0.06f), new(0.02f, 0.06f), new(0.14f, 0.36f)];

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    // ---- pick-ups -----------------------------------------------------------------------------------------------

    private static Dictionary<BoosterType, (Mesh Crate, Material Look)> Crates => G.Crates;
    private static readonly Lazy<Mesh> Ring = new(() => Primitives.Frustum("BoosterRing", 12, 0.17f, 0.17f, 0.004f, Color.White, caps: true));
    private static readonly Material RingLook = new("BoosterRing", Hex("fff59d").WithAlpha(0.7f), ShaderKind.Unlit);

    private static GameObject PickUp(World world, BoosterType type)
    {
        if (!Crates.TryGetValue(type, out var kit))
            Crates[type] = kit = (CrateMesh(type), new Material("Booster" + type, Color.White));
        var root = new GameObject(type + BoosterSystem.EntitySuffix, world) { Tag = BaseStore.BoosterModelTag };
        MeshChild(root, "Ring", Ring.Value, RingLook, new Vector3(0, -0.1f, 0));
        var crate = MeshChild(root, "Crate", kit.Crate, kit.Look, new Vector3(0, 0, 0));
        crate.AddComponent<PickUpSpin>();
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(PickUpTriggerSide, 0.3f, PickUpTriggerSide);
        root.AddComponent<BoosterModelController>(c => c.type = type);
        return root;
    }

    /// <summary>A crate of the kind's colour with white edges and its symbol as a raised badge on each side.</summary>
    private static Mesh CrateMesh(BoosterType type)
    {
        var colour = KindColor(type);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.16f, 0.16f, 0.16f), colour, At(0, -0.08f, 0));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            b.AddBox(new Vector3(0.02f, 0.168f, 0.02f), Color.White, At(x * 0.075f, -0.084f, z * 0.075f));
        b.AddBox(new Vector3(0.168f, 0.02f, 0.168f), Color.White, At(0, -0.01f, 0), bottom: false);
        b.AddFrustum(10, 0.05f, 0.05f, 0.012f, Color.White, At(0, 0, 0));
        b.AddFrustum(10, 0.035f, 0.035f, 0.004f, colour * 0.75f, At(0, 0.012f, 0), bottomCap: false);
        return b.ToMesh("BoosterCrate" + type);
    }
}

/// <summary>Turns a pick-up's crate slowly and bobs it, so a lying booster catches the eye.</summary>
public sealed class PickUpSpin : Component
{
    public float degreesPerSecond = 90f;
    private float _t;

    protected override void Update()
    {
        var dt = Engine.Timing.Time.DeltaTime;
        _t += dt;
        Transform.Rotate(new Vector3(0, degreesPerSecond * dt, 0));
        Transform.LocalPosition = new Vector3(0, 0.02f * MathF.Sin(_t * 3f), 0);
    }
}
