/*
 * Tests the grass plane by cutting at known texture pixels and comparing the exact set of pixels
 * that lost their alpha with a set computed here. Pixel turns a texel into a world point for the
 * cut, Mown reads the result back, and Disc gives the expected shape. Weed piles are checked
 * separately as active pooled objects. Most cuts call Grass directly without stepping a frame, so
 * the truck cannot add to the result; the pile lifetime, wind and blade tests do step frames.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Field;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Harvest;

/// <summary>The grass plane of the prepared level: mowing, weed piles, obstacle rectangles, wind and bending.</summary>
public sealed class GrassTests : HarvestHost
{
    private Texture2D Texture => Grass.texture2D!;

    /// <summary>The world point at the middle of pixel (x, y) of the grass texture, on the plane.</summary>
    private Vector3 Pixel(int x, int y) =>
        new(Grass.minPos.X + (x + 0.5f) / 256f * Grass.boundsSize.X, Grass.Transform.Position.Y, Grass.minPos.Z + (y + 0.5f) / 256f * Grass.boundsSize.X);

    /// <summary>
    /// Zero alpha is the mark of a mown pixel; scanning the whole texture also catches pixels
    /// changed outside the intended area.
    /// </summary>
    private HashSet<(int, int)> Mown()
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
                if (Texture.GetPixel(x, y).A == 0) set.Add((x, y));
        return set;
    }

    /// <summary>
    /// The comparison is strict, so pixels exactly r away stay out: with r = 5, offset (4, 2) gives
    /// 20 and is in, while (3, 4) gives 25 and is not. Pixels beyond the 256 × 256 texture are
    /// dropped, which leaves a quarter disc at a corner.
    /// </summary>
    private static HashSet<(int, int)> Disc(int cx, int cy, int r)
    {
        var set = new HashSet<(int, int)>();
        for (var x = cx - r; x <= cx + r; x++)
            for (var y = cy - r; y <= cy + r; y++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r && x is >= 0 and < 256 && y is >= 0 and < 256) set.Add((x, y));
        return set;
    }

    /// <summary>
    /// Piles returned to the pool are inactive and so are not counted.
    /// </summary>
    private List<GameObject> Piles() => Active(AssetPath.Templates_Weed);

    [Fact]
    public void The_level_grass_is_a_fresh_copy_of_its_picture_shown_as_the_base_texture_and_a_target_only_for_rays()
    {
        var plane = Grass.GameObject;
        Assert.True(plane.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Same(Texture, plane.GetComponent<MeshRenderer>()!.Material!.GetTexture(GrassController.BaseTexProperty));
        var picture = plane.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        Assert.NotSame(picture, Texture);
        // 255 / 6 is 42.5 pixels per world unit, the factor behind the cut radii in the tests
        // below.
        Assert.Equal(255f / HarvestHost.Side, Grass.pixelProportion, 4);

        Grass.SetTexture(Pixel(128, 128), 0.2f, 0.05f);
        Assert.True(picture.Pixels.All(p => p.A == 255), "the picture itself is never mown");

        // The ray starts one unit above the field's centre and runs two units down, masked to
        // layer 16, so only something on the plane's own layer can answer.
        Assert.True(Physics.Raycast(At(0, 0) + new Vector3(0, 1, 0), -Vector3.UnitY, 2, LayerMask.GetMask(16), out var hit, includeTriggers: true));
        Assert.Same(plane, hit.GameObject);
        Assert.True(Physics.GetIgnoreLayerCollision(16, 0));
        Assert.True(Physics.GetIgnoreLayerCollision(16, 11));
    }

    [Fact]
    public void A_cut_mows_a_full_disc_mirrored_four_ways_with_weed_piles_on_even_pixels_only()
    {
        var version = Texture.Version;
        Grass.SetTexture(Pixel(100, 121), 0.1f, 0.05f);

        // Here 42.5 × 0.1 = 4.25, cut to 4 and raised by one, gives r = 5.
        var r = (int)(Grass.pixelProportion * 0.1f) + 1;
        var disc = Disc(100, 121, r);
        Assert.Equal(disc, Mown());
        Assert.Equal(version + 1, Texture.Version); // applied once per cut

        // Both coordinates must be even, so about a quarter of the disc qualifies: here 16 of 69
        // pixels. The bound of a third leaves room for rounding at the rim.
        var even = disc.Where(p => p.Item1 % 2 == 0 && p.Item2 % 2 == 0).ToList();
        Assert.True(even.Count < disc.Count / 3.0);
        var piles = Piles();
        Assert.Equal(even.Count, piles.Count);
        // A pile stands at the pixel index times pixelDis from minPos, without the half-pixel
        // shift that Pixel adds, and takes its height from the third argument of SetTexture.
        var expected = even.Select(p => new Vector3(Grass.minPos.X + Grass.pixelDis * p.Item1, 0.05f, Grass.minPos.Z + Grass.pixelDis * p.Item2)).ToList();
        Assert.All(piles, pile => Assert.Contains(expected, e => Vector3.Distance(e, pile.Transform.Position) < 1e-4f));
        var tuft = piles[0].Transform.GetChild(0).GameObject.GetComponent<Renderer>()!;
        Assert.Same(MarijuanaModel.StrToMaterial(Green), tuft.Material);

        // The same spot again: nothing left to mow, no piles.
        Grass.SetTexture(Pixel(100, 121), 0.1f, 0.05f);
        Assert.Equal(even.Count, Piles().Count);
        Assert.Equal(disc, Mown());
    }

    [Fact]
    public void A_cut_at_the_corner_changes_only_pixels_inside_the_texture()
    {
        Grass.SetTexture(Grass.minPos, 0.2f, 0);
        var r = (int)(Grass.pixelProportion * 0.2f) + 1;
        Assert.Equal(Disc(0, 0, r), Mown());
        // This centre lies outside the plane by 0.1 × 42.5, about 4 pixels on each axis. The
        // radius is 9, so the last pixel is still reached: 4² + 4² = 32, below 81.
        Grass.SetTexture(Grass.maxPos + new Vector3(0.1f, 0, 0.1f), 0.2f, 0);
        Assert.Contains((255, 255), Mown());
    }

    [Fact]
    public void Grass_of_a_colour_that_is_no_plant_is_mown_without_weed_piles()
    {
        // The repainted block spans 40 to 59 on both axes and holds the whole radius 5 disc around
        // (50, 50), so no green pixel at the rim can raise a pile.
        for (var x = 40; x < 60; x++)
            for (var y = 40; y < 60; y++)
                Texture.SetPixel(x, y, new Color32(0, 255, 0));
        Grass.SetTexture(Pixel(50, 50), 0.1f, 0);
        Assert.Equal(Disc(50, 50, (int)(Grass.pixelProportion * 0.1f) + 1), Mown());
        Assert.Empty(Piles());
    }

    [Fact]
    public void ClearGrass_mows_an_obstacle_rectangle_corner_to_corner_without_piles()
    {
        var obstacle = new GameObject("rock_9");
        obstacle.Transform.SetParent(LevelMap, false);
        foreach (var (name, p) in new[] { ("Min", Pixel(10, 20)), ("Max", Pixel(14, 23)) })
        {
            var corner = new GameObject(name);
            corner.Transform.SetParent(obstacle.Transform, false);
            // The world position is set after parenting, so the corner lands on the chosen pixel
            // whatever the parent's transform is.
            corner.Transform.Position = p;
        }
        var version = Texture.Version;
        Grass.ClearGrass(obstacle.Transform);
        // Both corners are inclusive: 5 columns by 4 rows, 20 pixels.
        var expected = new HashSet<(int, int)>();
        for (var x = 10; x <= 14; x++)
            for (var y = 20; y <= 23; y++) expected.Add((x, y));
        Assert.Equal(expected, Mown());
        Assert.Empty(Piles());
        Assert.Equal(version + 1, Texture.Version);
    }

    [Fact]
    public void Weed_piles_go_back_to_their_pool_after_half_a_second()
    {
        Manager.SetIsShootRay(false); // the truck's own blades stay out of it
        Grass.SetTexture(Pixel(60, 60), 0.1f, 0);
        var count = Piles().Count;
        Assert.True(count > 0);
        // 27 frames are 0.45 s, just before the piles are due back; six more make 0.55 s.
        Steps(27);
        Assert.Equal(count, Piles().Count);
        Steps(6);
        Assert.Empty(Piles());
    }

    [Fact]
    public void The_wind_scrolls_on_every_third_frame_in_play_only()
    {
        var material = GrassMaterials.grassMaterial!;
        var start = GrassMaterials.offset.X;
        // Counted from the frame number, because the first due frame depends on how many frames
        // have already run; any 30 consecutive frames hold ten due ones.
        var due = 0;
        for (var i = 0; i < 30; i++)
        {
            Step();
            if (Time.FrameCount % 3 == 0) due++;
        }
        Assert.Equal(start + due * GrassMaterialController.WindStep, GrassMaterials.offset.X, 6);
        Assert.Equal(GrassMaterials.offset.X, material.GetVector(ConstData.WindDistortionMap).X, 6);

        Manager.SetGameState(GameState.ENTERBUILD);
        var held = GrassMaterials.offset.X;
        // Ten due frames pass here too, so an unchanged offset shows that the game state holds the
        // wind back.
        Steps(30);
        Assert.Equal(held, GrassMaterials.offset.X);
    }

    [Fact]
    public void The_bend_point_is_given_in_the_scaled_planes_own_space()
    {
        var parent = new GameObject("LevelMap");
        parent.Transform.LocalScale = new Vector3(1.5f);
        var plane = new GameObject("Grass");
        plane.Transform.SetParent(parent.Transform, false);
        plane.Transform.LocalScale = new Vector3(2f);
        plane.Transform.Position = new Vector3(4, 0, 2);
        var material = new Material("grass", Color.White, ShaderKind.Grass);
        plane.AddComponent<MeshRenderer>().Material = material;
        var controller = new GameObject("bend").AddComponent<GrassMaterialController>();

        // This must come first: it is the only call that is given the plane, and the bend below is
        // written to that plane's material.
        controller.CalculateLerp(plane.Transform);
        controller.ExtrusionGrass(new Vector3(7, 0.1f, -1), 0.3f, 0.4f);
        const float s = 3f;
        // The divisor s is the product of the parent's and the plane's scales, 1.5 × 2. The offset
        // from the plane's origin is divided by it and the origin added back: X is 3 / 3 + 4 = 5
        // and Z is -3 / 3 + 2 = 1.
        var expected = new Vector4((7 - 4) / s + 4, 0.4f, (-1 - 2) / s + 2, 0.4f);
        var actual = material.GetVector(ConstData.Trample);
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_blade_passing_over_the_grass_bends_it_at_the_blade()
    {
        HoldKeys("up");
        Steps(10);
        var trample = GrassMaterials.grassMaterial!.GetVector(ConstData.Trample);
        var blades = Truck.GameObject.GetComponentsInChildren<WheelRotController>();
        // The material holds a single bend point, so matching one of the blades is enough. Only X
        // is compared, since the truck drives along Z.
        Assert.Contains(blades, b => MathF.Abs(b.Transform.Position.X - trample.X) < 0.05f);
        Assert.Equal(0.4f, trample.W);
    }
}
