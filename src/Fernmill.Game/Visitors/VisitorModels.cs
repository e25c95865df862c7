/*
 * Builds the visitors' scene objects from code: meshes, materials, the smoker's animation set and
 * his leaving effect. DealerCar and Smoker put together a new object tree per call, while the
 * meshes, made at first use, and the materials behind them are shared, so changing one changes the
 * visitors already standing in the world. The animation tracks find their bones by child names
 * below "Boss", which ties the names given in Smoker to the paths in BuildAnimations. Register
 * offers LeaveEffect to the catalogue under the key that DialogSmokerTalkingController loads once
 * the smoker has been paid and removed.
 */
using System.Numerics;
using Fernmill.Engine.Animation;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Scene;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Visitors;

/// <summary>
/// The visitors' looks, built from primitives and shared by every instance: the dealer's purple van with its
/// dollar sign, the smoker (a laid-back figure in a flowered shirt and sunglasses, with a standing, a waving and
/// a talking animation) and the puff of smoke he leaves in ("fx_boss_leave").
/// </summary>
public static class VisitorModels
{
    /// <summary>
    /// The colours are handed to the mesh builder part by part, so one mesh can hold several of
    /// them under the single white material Look.
    /// </summary>
    private static readonly Color Van = Hex("7b3fc4");
    private static readonly Color VanDark = Hex("5a2a96");
    /// <summary>
    /// Shared by the van's stripe and coins and by the sparks of the leave effect.
    /// </summary>
    private static readonly Color Gold = Hex("ffc83d");
    private static readonly Color Shirt = Hex("ff7043");
    private static readonly Color Flower = Hex("fff176");
    private static readonly Color Shorts = Hex("26a69a");

    /// <summary>
    /// Lazy runs its factory once, at the first read of Value; an exception thrown there is kept
    /// and thrown again at later reads.
    /// </summary>
    private static readonly Lazy<Mesh> VanMesh = new(BuildVan);
    /// <summary>
    /// The 0.055 matches the height at which DealerCar places the wheels, so they touch y = 0. With
    /// a width of 0.04 they cover x from 0.13 to 0.17 on both sides, half of that outside the body,
    /// which ends at 0.15.
    /// </summary>
    private static readonly Lazy<Mesh> VanWheel = new(() => Models.Wheel(0.055f, 0.04f));
    private static readonly Lazy<(Mesh Torso, Mesh Head, Mesh Arm, Mesh Leg, Mesh Joint)> Figure = new(BuildFigure);
    private static readonly Material Look = new("VisitorLook", Color.White);
    private static readonly Material Puff = new("VisitorPuff", Color.White, ShaderKind.Unlit);

    /// <summary>The dealer car standing with its nose along −z.</summary>
    public static GameObject DealerCar(World world, string name)
    {
        var root = new GameObject(name, world);
        MeshChild(root, "Body", VanMesh.Value, Look);
        // The wheel mesh reaches from its origin along +x: the left ones start further out.
        foreach (var (x, z) in new[] { (-0.17f, -0.2f), (0.13f, -0.2f), (-0.17f, 0.2f), (0.13f, 0.2f) })
            MeshChild(root, "Wheel", VanWheel.Value, Look, new Vector3(x, 0.055f, z));
        return root;
    }

    /// <summary>The smoker: "Boss" carries the animator with the bools "Standing", "Greeting" and "Talking".</summary>
    public static GameObject Smoker(World world, string name)
    {
        // Deconstruction goes by position and the five items have the same type, so a changed
        // order would still compile and mix up the body parts.
        var (torsoMesh, headMesh, armMesh, legMesh, jointMesh) = Figure.Value;
        var root = new GameObject(name, world);
        // The face is modelled towards +z; 200 degrees about y turn it to −z, 20 degrees off the
        // axis. The turn sits on this child, which leaves the root's own rotation free for placing
        // him.
        var boss = Child(root, InGameRoleController.BossName, default, new Vector3(0, 200, 0));
        // The legs hang from Boss and not from the torso, so the torso's sway leaves the feet
        // still. The soles lie 0.1325 below the hip, which at 0.13 puts them practically on the
        // ground.
        foreach (var (side, x) in new[] { ("L", -0.028f), ("R", 0.028f) })
            MeshChild(boss, "Leg" + side, legMesh, Look, new Vector3(x, 0.13f, 0));
        // Head and arms are children of the torso and follow its sway; the mesh starts at its own
        // origin, so it tilts about the hips.
        var torso = MeshChild(boss, "Torso", torsoMesh, Look, new Vector3(0, 0.13f, 0));
        MeshChild(torso, "Head", headMesh, Look, new Vector3(0, 0.125f, 0));
        foreach (var (side, x) in new[] { ("L", -0.07f), ("R", 0.07f) })
        {
            // The arm's origin is the shoulder, so a rotation swings the whole arm, and the hand,
            // placed at its lower end (−0.1), goes along.
            var arm = MeshChild(torso, "Arm" + side, armMesh, Look, new Vector3(x, 0.105f, 0));
            MeshChild(arm, "Hand", jointMesh, Look, new Vector3(0, -0.1f, 0));
        }
        var animator = boss.AddComponent<Animator>();
        // The controller declares the bools, so it is assigned before one of them is set. It is
        // shared by the smokers; the values set through SetBool belong to this animator.
        animator.Controller = Animations;
        animator.SetBool(InGameRoleController.standing, true);
        return root;
    }

    /// <summary>The smoker's animation set (shared).</summary>
    public static AnimatorController Animations { get; } = BuildAnimations();

    /// <summary>
    /// Track paths are relative to the object with the Animator, hence "Torso/ArmR" and not
    /// "Boss/Torso/ArmR".
    /// </summary>
    private static AnimatorController BuildAnimations()
    {
        // sin(t / L * tau) completes one cycle in L seconds; with whole cycles per clip, the last
        // pose meets the first when it loops.
        const float tau = MathF.Tau;
        // The torso sways once in the 2.4 seconds and the head nods twice, so both are back at
        // their start together.
        var stand = new AnimationClip("Standing", 2.4f)
            .Track("Torso", t => BonePose.Euler(0, 0, 2f * MathF.Sin(t / 2.4f * tau)))
            .Track("Torso/Head", t => BonePose.Euler(3f * MathF.Sin(t / 1.2f * tau), 0, 0))
            .Track("Torso/ArmR", _ => BonePose.Euler(-35, 0, -8));
        // An arm at 0 degrees hangs down, so 150 raises it outwards; the wave runs from 175
        // degrees at t = 0.2 to 125 at t = 0.6, the head tilting the opposite way.
        var greet = new AnimationClip("Greeting", 0.8f)
            .Track("Torso/ArmR", t => BonePose.Euler(0, 0, 150 + 25f * MathF.Sin(t / 0.8f * tau)))
            .Track("Torso/Head", t => BonePose.Euler(0, 0, -6f * MathF.Sin(t / 0.8f * tau)));
        // The opposite signs make the arms gesture in turn: at t = 0.25 the left is at −70 degrees
        // and the right at −20, at t = 0.75 they are at −30 and −60.
        var talk = new AnimationClip("Talking", 1f)
            .Track("Torso/Head", t => BonePose.Euler(8f * MathF.Sin(t * 2 * tau), 0, 0))
            .Track("Torso/ArmL", t => BonePose.Euler(-50 - 20f * MathF.Sin(t * tau), 0, 10))
            .Track("Torso/ArmR", t => BonePose.Euler(-40 + 20f * MathF.Sin(t * tau), 0, -10));
        var controller = new AnimatorController("Smoker")
            .AddBool(InGameRoleController.standing, true)
            .AddBool(InGameRoleController.greeting)
            .AddBool(InGameRoleController.talking);
        var standing = controller.AddState("Standing", stand);
        var greeting = controller.AddState("Greeting", greet);
        var talking = controller.AddState("Talking", talk);
        // A transition tests just the bool of its target state. Whoever sets one bool must
        // therefore clear the others: with "Standing" still true, "Greeting" would at once meet
        // the condition for going back.
        foreach (var (from, to, parameter) in new[]
                 {
                     (standing, greeting, InGameRoleController.greeting), (standing, talking, InGameRoleController.talking),
                     (greeting, talking, InGameRoleController.talking), (greeting, standing, InGameRoleController.standing),
                     (talking, standing, InGameRoleController.standing), (talking, greeting, InGameRoleController.greeting),
                 })
            from.AddTransition(to).When(parameter, true).Over(0.15f);
        return controller;
    }

    /// <summary>Registers "fx_boss_leave", the smoker's leaving puff (content of the catalogue's own wins).</summary>
    public static void Register(AssetCatalogue catalogue)
    {
        if (!catalogue.Contains(DialogSmokerTalkingController.LeaveEffect))
            catalogue.RegisterInstance(DialogSmokerTalkingController.LeaveEffect, new Template(DialogSmokerTalkingController.LeaveEffect, LeaveEffect));
    }

    /// <summary>
    /// The tree does not remove itself; the dialog that instantiates it destroys it after
    /// LeaveEffectSeconds.
    /// </summary>
    private static GameObject LeaveEffect(World world)
    {
        var root = new GameObject(DialogSmokerTalkingController.LeaveEffect, world);
        // The smoke is large and slow, and its gravity has the opposite sign to that of the leaves
        // and sparks, so it drifts the other way.
        foreach (var (name, count, start, size, speed, gravity) in new[]
                 {
                     ("Smoke", 40, Hex("d8e6d0").WithAlpha(0.9f), 0.12f, 0.6f, -0.4f),
                     ("Leaves", 24, Hex("5fbf3a"), 0.04f, 1.1f, 1.2f),
                     ("Sparks", 16, Gold, 0.03f, 1.4f, 0.5f),
                 })
        {
            var p = Child(root, name).AddComponent<ParticleSystem>();
            // The end colour is the start colour at alpha 0, so particles fade out without
            // changing hue.
            Effects.Burst(p, count, start, start.WithAlpha(0), 1.4f, speed, size, gravity, spread: 80);
            p.EmitRadius = 0.06f;
            p.PlayOnAwake = true;
            p.Material = Puff;
        }
        return root;
    }

    /// <summary>
    /// Modelled with the ground at y = 0 and the nose towards −z; the bumpers reach from z = −0.38
    /// to 0.325.
    /// </summary>
    private static Mesh BuildVan()
    {
        var b = new MeshBuilder();
        // Body, a lighter roof band, the cab's windscreen and side windows, bumpers and lamps.
        b.AddBox(new Vector3(0.3f, 0.2f, 0.58f), Van, At(0, 0.17f, 0.02f), bottom: false);
        b.AddBox(new Vector3(0.31f, 0.03f, 0.59f), Color.White, At(0, 0.285f, 0.02f), bottom: false);
        b.AddBox(new Vector3(0.3f, 0.07f, 0.12f), Van, At(0, 0.105f, -0.3f), bottom: false);
        // The body's front face is at z = −0.27; the glass lies 0.002 before it, since coplanar
        // faces would flicker.
        b.QuadFacing(new(-0.13f, 0.26f, -0.272f), new(0.13f, 0.26f, -0.272f), new(0.13f, 0.16f, -0.272f), new(-0.13f, 0.16f, -0.272f), -Vector3.UnitZ, Models.Glass);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Again 0.002 outside the body's side at 0.15, for the glass and the stripe alike.
            var x = side * 0.152f;
            b.QuadFacing(new(x, 0.25f, -0.25f), new(x, 0.25f, -0.13f), new(x, 0.17f, -0.13f), new(x, 0.17f, -0.25f), new Vector3(side, 0, 0), Models.Glass);
            // A gold stripe along the side with a dollar coin.
            b.QuadFacing(new(x, 0.14f, -0.1f), new(x, 0.14f, 0.29f), new(x, 0.12f, 0.29f), new(x, 0.12f, -0.1f), new Vector3(side, 0, 0), Gold);
            // The frustum's axis is y; 90 degrees about z lay it along x, so the coin's round face
            // looks sideways.
            b.AddFrustum(8, 0.045f, 0.045f, 0.006f, Gold, Primitives.Trs(new Vector3(side * 0.151f, 0.2f, 0.12f), new Vector3(0, 0, side * 90)));
        }
        b.AddBox(new Vector3(0.32f, 0.03f, 0.03f), VanDark, At(0, 0.075f, -0.365f));
        b.AddBox(new Vector3(0.32f, 0.03f, 0.03f), VanDark, At(0, 0.075f, 0.31f));
        foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0.1f])
            b.AddBox(new Vector3(0.05f, 0.03f, 0.01f), Models.Lamp, At(x, 0.12f, -0.362f), bottom: false);
        // The roof sign: a board with a big coin.
        b.AddBox(new Vector3(0.02f, 0.05f, 0.02f), VanDark, At(0, 0.325f, 0.05f), bottom: false);
        // The board's underside is at y = 0.345 and the post ends at 0.35, so the two overlap and
        // leave no gap.
        b.AddBox(new Vector3(0.22f, 0.09f, 0.03f), VanDark, At(0, 0.39f, 0.05f));
        b.AddFrustum(10, 0.038f, 0.038f, 0.01f, Gold, Primitives.Trs(new Vector3(0, 0.39f, 0.03f), new Vector3(90, 0, 0)));
        return b.ToMesh("DealerVan");
    }

    /// <summary>
    /// Each mesh is modelled around the joint it turns on (hip, neck, shoulder), because the
    /// animation rotates the objects about their origins.
    /// </summary>
    private static (Mesh, Mesh, Mesh, Mesh, Mesh) BuildFigure()
    {
        var skin = Models.Skin;
        var torso = new MeshBuilder();
        torso.AddBox(new Vector3(0.13f, 0.12f, 0.08f), Shirt, At(0, 0.06f, 0));
        // The flowers stand 0.003 out of the shirt's front face at z = 0.04.
        foreach (var (x, y) in new[] { (-0.035f, 0.03f), (0.03f, 0.08f), (0.045f, 0.02f), (-0.02f, 0.095f) })
            torso.AddBox(new Vector3(0.022f, 0.022f, 0.004f), Flower, At(x, y, 0.041f), bottom: false);
        torso.AddBox(new Vector3(0.035f, 0.015f, 0.035f), skin, At(0, 0.125f, 0), bottom: false);

        var head = new MeshBuilder();
        head.AddIcosphere(1, 0.055f, skin, Primitives.Trs(new Vector3(0, 0.05f, 0)));
        head.AddBox(new Vector3(0.085f, 0.02f, 0.01f), Hex("1b1b1b"), At(0, 0.06f, 0.052f), bottom: false); // sunglasses
        head.AddFrustum(8, 0.058f, 0.05f, 0.03f, Hex("2e7d32"), At(0, 0.085f, 0)); // cap
        head.AddBox(new Vector3(0.07f, 0.008f, 0.05f), Hex("2e7d32"), At(0, 0.088f, 0.06f));
        // A smouldering stick in the corner of the mouth.
        head.AddBox(new Vector3(0.04f, 0.008f, 0.008f), Color.White, At(0.03f, 0.028f, 0.06f), bottom: false);
        // Slightly thicker than the stick and overlapping its end, so the ember covers the white
        // there.
        head.AddBox(new Vector3(0.008f, 0.009f, 0.009f), Hex("ff5722"), At(0.052f, 0.028f, 0.06f));

        var arm = new MeshBuilder();
        // Darkened a little so that the sleeves stand out against the torso.
        arm.AddBox(new Vector3(0.032f, 0.1f, 0.032f), Shirt * 0.9f, At(0, -0.05f, 0));
        var leg = new MeshBuilder();
        leg.AddBox(new Vector3(0.045f, 0.08f, 0.05f), Shorts, At(0, -0.04f, 0), bottom: false);
        leg.AddBox(new Vector3(0.038f, 0.05f, 0.04f), skin, At(0, -0.105f, 0), bottom: false);
        leg.AddBox(new Vector3(0.05f, 0.015f, 0.07f), Hex("ffca28"), At(0, -0.125f, 0.01f)); // flip-flops
        var hand = new MeshBuilder();
        hand.AddIcosphere(0, 0.018f, skin);
        // Same order as the tuple names of Figure.
        return (torso.ToMesh("SmokerTorso"), head.ToMesh("SmokerHead"), arm.ToMesh("SmokerArm"), leg.ToMesh("SmokerLeg"), hand.ToMesh("SmokerHand"));
    }
}
