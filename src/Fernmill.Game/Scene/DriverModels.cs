using System.Numerics;
using Fernmill.Engine.Animation;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Vehicle;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>What a driver wears on the head: the shape that tells the skins apart at a glance.</summary>
public enum HatStyle
{
    Cap,
    HardHat,
    Beanie,
    StrawHat,
    Headphones,
}

/// <summary>One driver skin: its name (the skin index as text), clothes, skin tone and hat.</summary>
public sealed record DriverSkin(string Name, Color Shirt, Color Trousers, Color SkinTone, HatStyle Hat, Color HatColor);

/// <summary>
/// The drivers: the seated truck drivers of every skin and the walking worker who pushes the hand harvester,
/// with its walk animation. Low-poly and chunky — a big head, a bold hat and eyes — so each skin reads at phone
/// size by its hat and shirt alone.
/// </summary>
public static class DriverModels
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    /// <summary>One walk cycle (a left and a right step), seconds.</summary>
    public const float WalkCycle = 0.5f;
    /// <summary>Leg swing either way, degrees.</summary>
    public const float LegSwing = 28f;

    private static readonly Color Eye = Hex("2a2230");
    private static readonly Color Cheek = Hex("ff8f8f");
    private static readonly Color Shoe = Hex("5b3b2a");
    private static readonly Color Belt = Hex("3a2f28");

    /// <summary>The driver skins by index (−1: the one a truck comes with).</summary>
    public static readonly DriverSkin[] Skins =
    [
        new("-1", Hex("f5f5f5"), Models.Trousers, Models.Skin, HatStyle.Cap, Hex("e53935")),
        new("0", Hex("2f8fe8"), Hex("3c4650"), Models.Skin, HatStyle.HardHat, Hex("ffd23f")),
        new("1", Hex("43b649"), Models.Trousers, Hex("e9b48a"), HatStyle.Beanie, Hex("ffffff")),
        new("2", Hex("ff8a1f"), Hex("6d4c41"), Hex("b9825b"), HatStyle.StrawHat, Hex("f2d27a")),
        new("3", Hex("8e5cd9"), Hex("2f3338"), Hex("f6d0b1"), HatStyle.Headphones, Hex("ff6f91")),
    ];

    /// <summary>The walking worker: a blue shirt and the yellow cap of the starting harvester.</summary>
    public static readonly DriverSkin Walker = new("walker", Hex("2f8fe8"), Models.Trousers, Models.Skin, HatStyle.Cap, Hex("ffd23f"));

    // ----- seated drivers -----------------------------------------------------------------------------------

    /// <summary>A driver about 0.2 units tall from the seat, facing +z, hands forward on the wheel.</summary>
    public static Mesh Seated(DriverSkin skin)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.09f, 0.1f, 0.065f), skin.Shirt, At(0, 0.05f, 0), bottom: false);
        b.AddBox(new Vector3(0.092f, 0.014f, 0.067f), Belt, At(0, 0.006f, 0), bottom: false);
        foreach (var x in (ReadOnlySpan<float>)[-0.057f, 0.057f])
        {
            b.AddBox(new Vector3(0.026f, 0.075f, 0.026f), skin.Shirt * 0.88f, Primitives.Trs(new Vector3(x, 0.065f, 0.03f), new Vector3(-55, 0, 0)), bottom: false);
            b.AddIcosphere(0, 0.014f, skin.SkinTone, At(x * 0.9f, 0.04f, 0.065f));
        }
        AddHead(b, skin, new Vector3(0, 0.14f, 0), 0.042f);
        return b.ToMesh("Driver" + skin.Name);
    }

    // ----- the walking worker -------------------------------------------------------------------------------

    /// <summary>
    /// Dresses "Player" as the worker, about 0.34 units tall and facing +z: the legs "LegL" and "LegR" (pivots at
    /// the hips), "Torso" with the backpack engine, "Torso/Head" and the arms "Torso/ArmL" and "Torso/ArmR"
    /// reaching to the harvester's handle at <paramref name="handle"/> (in "Player"'s space), and a tray under
    /// the load anchored on <paramref name="back"/>. Gives it the walk animation and the animation switch.
    /// </summary>
    public static void DressWalker(GameObject player, GameObject back, Material material, Vector3 handle)
    {
        var skin = Walker;
        const float hip = 0.13f;
        foreach (var (name, x) in new[] { ("LegL", -0.03f), ("LegR", 0.03f) })
            Draw(Child(player, name, new Vector3(x, hip, 0)), Leg(skin, name), material);

        var torso = Child(player, "Torso", new Vector3(0, hip, 0));
        Draw(torso, Torso(skin), material);
        Draw(Child(torso, "Head", new Vector3(0, 0.122f, 0)), Head(skin), material);
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            var shoulder = new Vector3(side * 0.066f, 0.108f, 0);
            var hand = new Vector3(side * 0.072f, handle.Y - hip, handle.Z);
            Draw(Child(torso, name, shoulder), Arm(skin, name, hand - shoulder), material);
        }

        // A wooden tray under the load on the back (whatever its scale), resting on the backpack.
        var s = back.Transform.LocalScale;
        Draw(Child(back, "Tray", localScale: new Vector3(1 / s.X, 1 / s.Y, 1 / s.Z)), Tray(), material);

        var animator = player.AddComponent<Animator>();
        animator.Controller = WalkerAnimations();
        player.AddComponent<PlayerAnimatorController>();
    }

    /// <summary>
    /// The worker's animation set: bool "Walk"; "Idle" breathes, "Walk" swings the legs and arms, bobs and sways
    /// the body and nods the head, the left foot landing a quarter into the cycle (<c>LeftFootEvent</c>) and the
    /// right three quarters in (<c>RightFootEvent</c>).
    /// </summary>
    public static AnimatorController WalkerAnimations()
    {
        const float tau = MathF.Tau;
        var idle = new AnimationClip(Idle, 2f)
            .Track("Torso", t => BonePose.Identity with { Scale = new Vector3(1, 1 + 0.015f * MathF.Sin(t / 2f * tau), 1) })
            .Track("Torso/Head", t => BonePose.Euler(0, 0, 2.5f * MathF.Sin(t / 2f * tau)));
        var walk = new AnimationClip(Walk, WalkCycle)
            .Track("LegL", t => BonePose.Euler(-LegSwing * MathF.Sin(t / WalkCycle * tau), 0, 0))
            .Track("LegR", t => BonePose.Euler(LegSwing * MathF.Sin(t / WalkCycle * tau), 0, 0))
            // Highest between the steps, lowest as each foot lands; a little sway towards the standing leg.
            .Track("Torso", t => BonePose.Euler(4f, 0, 3f * MathF.Sin(t / WalkCycle * tau)).Moved(0, 0.007f * MathF.Cos(2 * t / WalkCycle * tau), 0))
            .Track("Torso/Head", t => BonePose.Euler(3f * MathF.Sin(2 * t / WalkCycle * tau), 0, -2f * MathF.Sin(t / WalkCycle * tau)))
            .Track("Torso/ArmL", t => BonePose.Euler(7f * MathF.Sin(t / WalkCycle * tau), 0, 0))
            .Track("Torso/ArmR", t => BonePose.Euler(-7f * MathF.Sin(t / WalkCycle * tau), 0, 0))
            .AddEvent(WalkCycle * 0.25f, nameof(PlayerAnimatorController.LeftFootEvent))
            .AddEvent(WalkCycle * 0.75f, nameof(PlayerAnimatorController.RightFootEvent));

        var controller = new AnimatorController("Worker").AddBool(PlayerController.WalkParameter);
        var standing = controller.AddState(Idle, idle);
        var walking = controller.AddState(Walk, walk);
        standing.AddTransition(walking).When(PlayerController.WalkParameter, true).Over(0.08f);
        walking.AddTransition(standing).When(PlayerController.WalkParameter, false).Over(0.15f);
        return controller;
    }

    private static Mesh Tray()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.12f, 0.01f, 0.075f), Models.Wood, At(0, -0.025f, 0));
        b.AddBox(new Vector3(0.12f, 0.05f, 0.01f), Models.WoodDark, At(0, -0.005f, -0.04f));
        foreach (var x in (ReadOnlySpan<float>)[-0.058f, 0.058f])
            b.AddBox(new Vector3(0.008f, 0.035f, 0.075f), Models.WoodDark, At(x, -0.012f, 0), bottom: false);
        return b.ToMesh("WorkerTray");
    }

    private static Mesh Leg(DriverSkin skin, string name)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.042f, 0.11f, 0.048f), skin.Trousers, At(0, -0.055f, 0), bottom: false);
        b.AddBox(new Vector3(0.048f, 0.026f, 0.07f), Shoe, At(0, -0.117f, 0.01f));
        return b.ToMesh("Worker" + name);
    }

    private static Mesh Torso(DriverSkin skin)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.11f, 0.115f, 0.07f), skin.Shirt, At(0, 0.06f, 0), bottom: false);
        b.AddBox(new Vector3(0.112f, 0.016f, 0.072f), Belt, At(0, 0.006f, 0), bottom: false);
        b.AddBox(new Vector3(0.05f, 0.03f, 0.004f), skin.Shirt * 0.8f, At(0, 0.085f, 0.036f), bottom: false); // chest pocket
        // The backpack engine with its straps and fuel cap.
        var red = Hex("e53935");
        b.AddBox(new Vector3(0.095f, 0.095f, 0.05f), red, At(0, 0.07f, -0.06f));
        b.AddBox(new Vector3(0.07f, 0.02f, 0.052f), red * 0.75f, At(0, 0.035f, -0.06f));
        b.AddFrustum(6, 0.012f, 0.01f, 0.014f, Models.SteelDark, At(-0.025f, 0.117f, -0.06f), bottomCap: false);
        foreach (var x in (ReadOnlySpan<float>)[-0.035f, 0.035f])
            b.AddBox(new Vector3(0.014f, 0.1f, 0.006f), Belt, At(x, 0.065f, 0.036f), bottom: false);
        return b.ToMesh("WorkerTorso");
    }

    private static Mesh Head(DriverSkin skin)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.03f, 0.02f, 0.03f), skin.SkinTone * 0.92f, At(0, 0.005f, 0), bottom: false); // neck
        AddHead(b, skin, new Vector3(0, 0.048f, 0), 0.05f);
        return b.ToMesh("WorkerHead");
    }

    private static Mesh Arm(DriverSkin skin, string name, Vector3 reach)
    {
        var b = new MeshBuilder();
        var length = reach.Length();
        var pitch = MathF.Atan2(reach.Z, -reach.Y) * 180f / MathF.PI;
        // A box along −y turned forward by the pitch, from the shoulder to the hand.
        b.AddBox(new Vector3(0.03f, length, 0.03f), skin.Shirt * 0.88f,
            Primitives.Trs(reach / 2, new Vector3(-pitch, 0, 0)), bottom: false);
        b.AddIcosphere(0, 0.017f, skin.SkinTone, Primitives.Trs(reach));
        return b.ToMesh("Worker" + name);
    }

    /// <summary>A head of radius <paramref name="r"/> centred at <paramref name="c"/>: face with eyes and cheeks, and the skin's hat.</summary>
    private static void AddHead(MeshBuilder b, DriverSkin skin, Vector3 c, float r)
    {
        b.AddIcosphere(1, r, skin.SkinTone, Primitives.Trs(c, scale: new Vector3(1, 0.95f, 1)));
        var front = c.Z + r * 0.9f;
        foreach (var x in (ReadOnlySpan<float>)[-0.36f, 0.36f])
        {
            b.AddBox(new Vector3(r * 0.2f, r * 0.3f, r * 0.12f), Eye, At(c.X + x * r, c.Y + r * 0.05f, front), bottom: false);
            b.AddBox(new Vector3(r * 0.24f, r * 0.12f, r * 0.08f), Cheek, At(c.X + x * r * 1.25f, c.Y - r * 0.28f, front - r * 0.08f), bottom: false);
        }
        b.AddIcosphere(0, r * 0.16f, skin.SkinTone * 0.9f, At(c.X, c.Y - r * 0.1f, front + r * 0.05f)); // nose
        AddHat(b, skin.Hat, skin.HatColor, c, r);
    }

    private static void AddHat(MeshBuilder b, HatStyle style, Color color, Vector3 c, float r)
    {
        switch (style)
        {
            case HatStyle.Cap:
                b.AddFrustum(7, r * 1.06f, r * 0.82f, r * 0.6f, color, At(c.X, c.Y + r * 0.3f, c.Z));
                b.AddBox(new Vector3(r * 1.5f, r * 0.14f, r * 1.1f), color * 0.85f, At(c.X, c.Y + r * 0.36f, c.Z + r * 1.05f));
                b.AddIcosphere(0, r * 0.14f, color * 0.8f, At(c.X, c.Y + r * 0.92f, c.Z));
                break;
            case HatStyle.HardHat:
                b.AddFrustum(8, r * 1.1f, r * 0.55f, r * 0.75f, color, At(c.X, c.Y + r * 0.25f, c.Z));
                b.AddFrustum(8, r * 1.42f, r * 1.42f, r * 0.1f, color * 0.88f, At(c.X, c.Y + r * 0.22f, c.Z));
                b.AddBox(new Vector3(r * 0.22f, r * 0.2f, r * 1.5f), color * 0.92f, At(c.X, c.Y + r * 0.95f, c.Z));
                break;
            case HatStyle.Beanie:
                b.AddFrustum(7, r * 1.05f, r * 0.5f, r * 0.85f, color, At(c.X, c.Y + r * 0.25f, c.Z));
                b.AddFrustum(7, r * 1.1f, r * 1.1f, r * 0.3f, Hex("e53935"), At(c.X, c.Y + r * 0.15f, c.Z));
                b.AddIcosphere(0, r * 0.3f, Hex("e53935"), At(c.X, c.Y + r * 1.15f, c.Z));
                break;
            case HatStyle.StrawHat:
                b.AddFrustum(10, r * 2f, r * 1.9f, r * 0.08f, color, At(c.X, c.Y + r * 0.42f, c.Z));
                b.AddFrustum(8, r * 0.95f, r * 0.78f, r * 0.6f, color * 0.95f, At(c.X, c.Y + r * 0.42f, c.Z));
                b.AddFrustum(8, r * 0.97f, r * 0.93f, r * 0.16f, Hex("c0392b"), At(c.X, c.Y + r * 0.48f, c.Z), bottomCap: false, topCap: false);
                break;
            case HatStyle.Headphones:
                b.AddFrustum(7, r * 1.04f, r * 0.6f, r * 0.55f, Hex("3b2a22"), At(c.X, c.Y + r * 0.35f, c.Z)); // hair
                b.AddBox(new Vector3(r * 2.1f, r * 0.16f, r * 0.3f), color * 0.8f, At(c.X, c.Y + r * 0.98f, c.Z));
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    b.AddBox(new Vector3(r * 0.16f, r * 0.7f, r * 0.3f), color * 0.8f, At(c.X + side * r * 1.02f, c.Y + r * 0.6f, c.Z));
                    b.AddFrustum(8, r * 0.38f, r * 0.38f, r * 0.3f, color, Primitives.Trs(new Vector3(c.X + side * r * 0.88f, c.Y, c.Z), new Vector3(0, 0, side * -90)));
                }
                break;
        }
    }
}
