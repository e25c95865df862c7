/*
 * Describes the islands as data for Island.Build: each definition pairs a signed distance for the
 * land with a function that gives a plant colour index, plus obstacle counts and paths.
 * Coordinates lie in a square from 0 to 6, so most shapes sit around (3, 3). Both functions are
 * closures called again for every pixel and every candidate picture size, so they must stay pure,
 * and palettes and sub-patterns are built once outside them. Land also decides where random
 * obstacles fit, so reshaping a coast can move the rocks, huts and dealers as well as change the
 * plant count.
 */
using Fernmill.Game.Field;
using static Fernmill.MapGen.Patterns;
using static Fernmill.MapGen.Shapes;

namespace Fernmill.MapGen;

/// <summary>
/// The twenty islands. Early islands are small and use the cheap plants in wide bands; later ones grow, take more
/// plant kinds (the harder, pricier ones as accents) and more obstacles. Dealer spots start at level 3, the dealer
/// car at level 5.
/// </summary>
public static class Catalog
{
    /// <summary>
    /// Builds new definitions on each call. Number, not the position in this list, drives the plant
    /// target and the placement seed: 1 aims at 1700 plants, 20 at 1700 + 19 · 135 = 4265.
    /// </summary>
    public static IReadOnlyList<IslandDef> All() =>
    [
        Meadow(), Pebble(), Heart(), Crescent(), Lagoon(), Twins(), Starfish(), Clover(), Whirl(), Peanut(),
        Honeycomb(), Archipelago(), Eye(), Flower(), Atoll(), Diamond(), MoonAndIslet(), Plus(), Gear(), Leaf(),
    ];

    /// <summary>
    /// The same number gives the same coast on every run. Changing a constant here redraws all the
    /// coasts, and obstacles are tested against those.
    /// </summary>
    private static Noise NoiseFor(int n) => new(0xC0A57UL * (ulong)n + 101);

    /// <summary>
    /// Radians from −π to π, counter-clockwise from +x. Half of the results are negative, so
    /// callers that turn an angle into an index wrap it with Mod.
    /// </summary>
    private static double Angle(double x, double z, double cx, double cz) => Math.Atan2(z - cz, x - cx);

    private static double Dist(double x, double z, double cx, double cz) => Len(x - cx, z - cz);

    /// <summary>
    /// Colour 1 fills two neighbouring palette entries, so its bands are 0.84 wide against 0.42 for
    /// colour 2.
    /// </summary>
    private static IslandDef Meadow() => new()
    {
        Number = 1, Name = "Meadow", Step = 3,
        Land = Wobble(Circle(3, 3, 2.6), NoiseFor(1), 0.2, 0.9),
        Colours = Waves([1, 1, 2], 0.42, 90, 0.2, 1.6),
        Rocks = 2,
    };

    /// <summary>
    /// The path runs from the low-z side up to the centre, and random obstacles keep 0.2 away from
    /// it.
    /// </summary>
    private static IslandDef Pebble() => new()
    {
        Number = 2, Name = "Pebble", Step = 1,
        Land = Wobble(Box(3, 3, 2.5, 2.1, 0.9, 12), NoiseFor(2), 0.12, 1.1),
        Colours = Stripes([1, 2, 1, 3], 0.48, 45),
        Rocks = 1, Huts = 1,
        Paths = [(2.86, 0.3, 3.14, 3.0)],
    };

    private static IslandDef Heart()
    {
        // Each circle is centred on the middle of an upper side of the turned square: 1.45 · cos
        // 45° ≈ 1.025, giving x = 3 ∓ 1.025 and z = 2.75 + 1.025. The radius equals half the side,
        // so the square and both circles must be moved or resized together.
        var heart = Wobble(SmoothUnion(0.3, Box(3, 2.75, 1.45, 1.45, 0.15, 45), Circle(1.975, 3.775, 1.45), Circle(4.025, 3.775, 1.45)),
            NoiseFor(3), 0.06, 1.2);
        int[] bands = [1, 2, 1, 3];
        return new()
        {
            Number = 3, Name = "Heart", Step = 1,
            Land = heart,
            // Nested hearts: the band is the number of ever smaller copies of the outline around the point.
            Colours = (x, z) =>
            {
                int k = 0;
                // Dividing the offset from (3, 3.1) by s tests the point against a copy shrunk to
                // s. The scales run 0.86, 0.72 and so on to 0.16, so k ends between 0 at the coast
                // and 6 in the middle, and s never reaches zero. The loop stops at the first copy
                // that leaves the point out.
                for (double s = 0.86; s > 0.1 && heart((x - 3) / s + 3, (z - 3.1) / s + 3.1) < -0.12; s -= 0.14) k++;
                return bands[k % bands.Length];
            },
            Rocks = 2, Dealers = 1,
        };
    }

    /// <summary>
    /// The rings share their centre with the circle cut out of the land, so the bands run parallel
    /// to the inner shore. Move both together.
    /// </summary>
    private static IslandDef Crescent() => new()
    {
        Number = 4, Name = "Crescent", Step = 2,
        Land = Wobble(Subtract(Circle(3.0, 3.0, 2.8), Circle(4.4, 3.7, 1.8)), NoiseFor(4), 0.08, 1.0),
        Colours = Rings([1, 2, 1, 3, 1, 4], 4.4, 3.7, 0.42, 0.3),
        Rocks = 2, Huts = 1, Dealers = 1,
    };

    /// <summary>
    /// Eight sectors match the eight palette entries, so the pattern closes without a seam. The
    /// fixed pond is placed before the random obstacles and skips the fit test; the others then
    /// keep their distance from it.
    /// </summary>
    private static IslandDef Lagoon() => new()
    {
        Number = 5, Name = "Lagoon", Step = 1,
        Land = Wobble(Circle(3, 3, 2.8), NoiseFor(5), 0.12, 1.0),
        Colours = PolarChecker([1, 2, 1, 3, 1, 5, 1, 4], 3, 3, 8, 0.62, 10),
        Fixed = [new(MapObstacleKind.Pond, 3, 3, 1.9, 1.9)],
        Dealers = 2, Cars = 1,
    };

    private static IslandDef Twins()
    {
        // The two centres serve both the outline and the colour choice. They lie about 2.8 apart,
        // so the two colour discs of radius 1.3 do not overlap and the order of their tests does
        // not matter.
        const double ax = 1.75, az = 3.6, bx = 4.3, bz = 2.45;
        var left = Stripes([1, 2, 1, 5], 0.4, 0);
        var right = Checker([1, 3, 1, 4], 0.55, 30);
        // The line between the centres falls at about −24°, so these stripes cross the neck at
        // right angles.
        var neck = Stripes([2, 1], 0.3, -24);
        return new()
        {
            Number = 6, Name = "Twins", Step = 2,
            Land = Wobble(SmoothUnion(0.35, Circle(ax, az, 1.5), Circle(bx, bz, 1.5), Capsule(ax, az, bx, bz, 0.42)), NoiseFor(6), 0.1, 1.0),
            Colours = (x, z) => Dist(x, z, ax, az) < 1.3 ? left(x, z) : Dist(x, z, bx, bz) < 1.3 ? right(x, z) : neck(x, z),
            Rocks = 2, Dealers = 1, Cars = 1,
        };
    }

    /// <summary>
    /// The radius swings between 1.45 in the notches and 2.65 at the five tips, the first pointing
    /// to +z. The base of the power stays within 0..1, as a negative one would give NaN with a
    /// fractional exponent.
    /// </summary>
    private static IslandDef Starfish()
    {
        const double cx = 3, cz = 3.05;
        int[] arms = [2, 3, 5, 4, 6];
        var centre = Rings([6, 1], cx, cz, 0.32);
        return new()
        {
            Number = 7, Name = "Starfish", Step = 2,
            Land = Wobble(Polar(cx, cz, t => 1.45 + 1.2 * Math.Pow((1 + Math.Cos(5 * (t - Math.PI / 2))) / 2, 1.6)), NoiseFor(7), 0.05, 1.5),
            Colours = (x, z) =>
            {
                double r = Dist(x, z, cx, cz);
                if (r < 0.95) return centre(x, z);
                // Rounding centres each 72° slice on an arm. At 18° the offset from +z is −72°,
                // which gives −1 and wraps to arm 4.
                int arm = Mod((int)Math.Round((Angle(x, z, cx, cz) - Math.PI / 2) * 5 / (2 * Math.PI)), 5);
                return (int)Math.Floor(r / 0.42) % 2 == 0 ? arms[arm] : 1;
            },
            Rocks = 1, Dealers = 2, Cars = 1,
        };
    }

    private static IslandDef Clover()
    {
        int[][] lobes = [[1, 2], [1, 3], [1, 5], [4, 7]];
        return new()
        {
            Number = 8, Name = "Clover", Step = 2,
            Land = Wobble(SmoothUnion(0.4, Circle(1.75, 1.75, 1.3), Circle(4.25, 1.75, 1.3), Circle(1.75, 4.25, 1.3), Circle(4.25, 4.25, 1.3), Circle(3, 3, 1.1)),
                NoiseFor(8), 0.06, 1.3),
            Colours = (x, z) =>
            {
                if (Dist(x, z, 3, 3) < 0.95) return 6;
                // The quadrant index adds 1 for high x and 2 for high z, so (4, 2) gives 1 and
                // uses the pair [1, 3]. The order of lobes must follow this numbering.
                int k = (x < 3 ? 0 : 1) + (z < 3 ? 0 : 2);
                double lx = x < 3 ? 1.75 : 4.25, lz = z < 3 ? 1.75 : 4.25;
                return lobes[k][(int)Math.Floor(Dist(x, z, lx, lz) / 0.36) % 2];
            },
            Huts = 1, Dealers = 2, Cars = 1,
            Paths = [(2.87, 0.25, 3.13, 5.75), (0.25, 2.87, 5.75, 3.13)],
        };
    }

    /// <summary>
    /// The angle jumps by eight arms where it wraps, exactly one palette length, so the spiral has
    /// no seam. Keep the arm count a multiple of the palette length.
    /// </summary>
    private static IslandDef Whirl() => new()
    {
        Number = 9, Name = "Whirl", Step = 1,
        Land = Wobble(Ellipse(3, 3, 2.75, 2.45, 20), NoiseFor(9), 0.22, 0.8),
        Colours = Spiral([1, 2, 1, 7, 1, 3, 1, 5], 3, 3, 8, 1.1),
        Ponds = 1, Rocks = 2, Dealers = 2, Cars = 1,
    };

    /// <summary>
    /// The line through both circle centres rises at about 37.8°, so the waves are stacked along
    /// the island's long axis.
    /// </summary>
    private static IslandDef Peanut() => new()
    {
        Number = 10, Name = "Peanut", Step = 2,
        Land = Wobble(SmoothUnion(0.9, Circle(2.0, 2.25, 1.65), Circle(4.0, 3.8, 1.6)), NoiseFor(10), 0.1, 1.0),
        Colours = Waves([1, 2, 1, 8, 1, 3, 1, 7], 0.38, 37.8, 0.22, 2.4),
        Rocks = 2, Huts = 1, Dealers = 2, Cars = 1,
    };

    private static IslandDef Honeycomb()
    {
        // The cell size is used twice: to cut the hexagons and to turn (q, r) back into a cell
        // centre. Sampling the patches at that centre gives a whole cell one colour. Cells where q
        // − r divides by 3 take colour 1, and no two of them touch.
        const double size = 0.4;
        var patches = Patches([2, 9, 3, 5, 8, 2, 4, 3], 0xBEE5UL, 11);
        return new()
        {
            Number = 11, Name = "Honeycomb", Step = 1,
            Land = Wobble(Polygon(3, 3, 6, 2.55, 30, 0.3), NoiseFor(11), 0.05, 1.2),
            Colours = Hexes(size, (q, r) =>
                Mod(q - r, 3) == 0 ? 1 : patches(size * (Math.Sqrt(3) * q + Math.Sqrt(3) / 2 * r), size * 1.5 * r)),
            Ponds = 1, Rocks = 2, Dealers = 1, Cars = 1,
        };
    }

    private static IslandDef Archipelago()
    {
        (double X, double Z)[] c = [(1.5, 1.55), (4.5, 1.55), (3.0, 4.4)];
        // Entry k belongs to centre c[k]. The rings repeat the first centre as plain numbers, so
        // change both together.
        Pattern[] p = [Rings([1, 9, 1, 2], 1.5, 1.55, 0.33), Stripes([1, 3, 1, 8], 0.36, 45), Checker([1, 5, 1, 6], 0.5, 0)];
        return new()
        {
            Number = 12, Name = "Archipelago", Step = 2,
            Land = Wobble(SmoothUnion(0.3,
                    Circle(c[0].X, c[0].Z, 1.25), Circle(c[1].X, c[1].Z, 1.25), Circle(c[2].X, c[2].Z, 1.25),
                    Capsule(c[0].X, c[0].Z, c[1].X, c[1].Z, 0.36), Capsule(c[1].X, c[1].Z, c[2].X, c[2].Z, 0.36), Capsule(c[2].X, c[2].Z, c[0].X, c[0].Z, 0.36)),
                NoiseFor(12), 0.07, 1.2),
            Colours = (x, z) =>
            {
                int best = 0;
                for (int k = 1; k < 3; k++)
                    if (Dist(x, z, c[k].X, c[k].Z) < Dist(x, z, c[best].X, c[best].Z)) best = k;
                // Beyond 1.05 from the nearest centre lie the bridges and the outer edge of each
                // disc, and both take colour 7.
                return Dist(x, z, c[best].X, c[best].Z) > 1.05 ? 7 : p[best](x, z);
            },
            Huts = 1, Dealers = 2, Cars = 1,
        };
    }

    /// <summary>
    /// Two circles of radius 3.03, shifted by 1.03 either way, overlap in a lens about 2.0 high and
    /// 2.85 wide, measured from the centre.
    /// </summary>
    private static IslandDef Eye()
    {
        var iris = Sectors([2, 9, 2, 10, 2, 1], 3, 3, 18);
        var white = Waves([1, 1, 4, 1, 6, 1, 3], 0.36, 90, 0.25, 1.4);
        return new()
        {
            Number = 13, Name = "Eye", Step = 1,
            Land = Wobble(Intersect(Circle(3, 3 - 1.03, 3.03), Circle(3, 3 + 1.03, 3.03)), NoiseFor(13), 0.07, 1.1),
            Colours = (x, z) =>
            {
                double r = Dist(x, z, 3, 3);
                return r < 1.55 ? iris(x, z) : r < 1.75 ? 4 : white(x, z);
            },
            Fixed = [new(MapObstacleKind.Pond, 3, 3, 1.1, 1.1)],
            Rocks = 2, Dealers = 2, Cars = 1,
        };
    }

    /// <summary>
    /// Six petals reach 2.75 and the notches fall to 1.55. Abs doubles three lobes to six and keeps
    /// the base of the fractional power from going negative.
    /// </summary>
    private static IslandDef Flower()
    {
        int[] petals = [3, 5, 6, 11, 4, 2];
        var centre = Rings([7, 5, 7, 1], 3, 3, 0.28);
        return new()
        {
            Number = 14, Name = "Flower", Step = 2,
            Land = Wobble(Polar(3, 3, t => 1.55 + 1.2 * Math.Pow(Math.Abs(Math.Cos(3 * t)), 1.2)), NoiseFor(14), 0.05, 1.3),
            Colours = (x, z) =>
            {
                double r = Dist(x, z, 3, 3);
                if (r < 1.1) return centre(x, z);
                if (r < 1.4) return 1;
                int k = Mod((int)Math.Round(Angle(x, z, 3, 3) * 6 / (2 * Math.PI)), 6);
                // The tip borrows the colour of the opposite petal: petal 0 is 3 inside and 11
                // outside.
                return r < 2.05 ? petals[k] : petals[(k + 3) % 6];
            },
            Huts = 1, Dealers = 2, Cars = 1,
        };
    }

    private static IslandDef Atoll()
    {
        double b = 30 * Math.PI / 180;
        var ring = Sectors([1, 2, 1, 9, 1, 10, 1, 11], 3, 3, 16, 5);
        var centre = Checker([5, 6], 0.36, 45);
        return new()
        {
            Number = 15, Name = "Atoll", Step = 1,
            Land = Wobble(Union(Subtract(Circle(3, 3, 2.85), Circle(3, 3, 1.85)), Circle(3, 3, 1.05),
                    Capsule(3, 3, 3 + 2.4 * Math.Cos(b), 3 + 2.4 * Math.Sin(b), 0.34),
                    Capsule(3, 3, 3 - 2.4 * Math.Cos(b), 3 - 2.4 * Math.Sin(b), 0.34)),
                NoiseFor(15), 0.07, 1.1),
            Colours = (x, z) =>
            {
                double r = Dist(x, z, 3, 3);
                // Between 1.0 and 1.75 the land is mainly the two bridges, which take colour 8;
                // the water there never asks for a colour.
                return r > 1.75 ? ring(x, z) : r < 1.0 ? centre(x, z) : 8;
            },
            Huts = 1, Dealers = 2, Cars = 1,
        };
    }

    private static IslandDef Diamond()
    {
        int[] tones = [9, 12, 3, 11, 5, 10];
        return new()
        {
            Number = 16, Name = "Diamond", Step = 2,
            Land = Wobble(Box(3, 3, 2.05, 2.05, 0.3, 45), NoiseFor(16), 0.05, 1.2),
            Colours = (x, z) =>
            {
                double fx = (x - 3) / 1.16 + 100, fz = (z - 3) / 1.16 + 100;
                // Draws lines of colour 2 about 0.14 wide (0.12 · 1.16), repeating every 1.16
                // along both axes. They are tested first and so lie over the diamonds.
                if (fx - Math.Floor(fx) < 0.12 || fz - Math.Floor(fz) < 0.12) return 2;
                double a = (x - 3 + z - 3) / Math.Sqrt(2) / 0.58, c = (z - x) / Math.Sqrt(2) / 0.58;
                int i = (int)Math.Floor(a), j = (int)Math.Floor(c);
                // Tones are used only where i + j is odd, so i − j − 1 is even and the division is
                // exact for negatives too. Cell (0, 1) gives −1, which wraps to entry 5, colour
                // 10. Raising i and j together keeps the tone, so it repeats along z.
                return Mod(i + j, 2) == 0 ? 1 : tones[Mod((i - j - 1) / 2, tones.Length)];
            },
            Ponds = 1, Rocks = 2, Dealers = 2, Cars = 1,
        };
    }

    private static IslandDef MoonAndIslet()
    {
        const double ix = 4.35, iz = 4.1;
        // Centred on the circle cut from the moon, so the rings follow its inner shore. In Colours
        // the islet must be tested before that circle, because it lies wholly inside it.
        var moon = Rings([1, 2, 1, 10, 1, 5, 1, 12], 4.0, 3.85, 0.36);
        var islet = Sectors([11, 7], ix, iz, 8);
        return new()
        {
            Number = 17, Name = "MoonAndIslet", Step = 1,
            Land = Wobble(Union(Subtract(Circle(2.75, 3.0, 2.65), Circle(4.0, 3.85, 1.8)), Circle(ix, iz, 0.95), Capsule(ix, iz, 2.0, 3.9, 0.34),
                    // The islet also joins the lower horn's tip: the lagoon closes and no wall runs across the horn.
                    Capsule(ix, iz, 5.0, 2.4, 0.34)),
                NoiseFor(17), 0.06, 1.2),
            Colours = (x, z) => Dist(x, z, ix, iz) < 1.0 ? islet(x, z) : Dist(x, z, 4.0, 3.85) < 1.8 ? 6 : moon(x, z),
            Rocks = 2, Huts = 1, Dealers = 2, Cars = 1,
        };
    }

    /// <summary>
    /// The four paths frame the centre between 1.12 and 1.35 from it, covering the change from hub
    /// to arms at 1.3.
    /// </summary>
    private static IslandDef Plus()
    {
        int[][] arms = [[2, 9], [1, 13], [5, 11], [3, 10]];
        var hub = Rings([6, 1, 8, 12], 3, 3, 0.3);
        return new()
        {
            Number = 18, Name = "Plus", Step = 2,
            Land = Wobble(SmoothUnion(0.3, Box(3, 3, 2.8, 1.05, 0.45), Box(3, 3, 1.05, 2.8, 0.45), Circle(3, 3, 1.75)), NoiseFor(18), 0.04, 1.4),
            Colours = (x, z) =>
            {
                if (Math.Max(Math.Abs(x - 3), Math.Abs(z - 3)) < 1.3) return hub(x, z);
                // Starting at −45° centres the quarters on the axes: 0 is +x, 1 is +z, 2 is −x and
                // 3 is −z, the order of arms.
                int arm = Sector(x, z, 3, 3, 4, -45);
                return arms[arm][(int)Math.Floor(Dist(x, z, 3, 3) / 0.35) % 2];
            },
            Paths = [(1.65, 1.65, 4.35, 1.88), (1.65, 4.12, 4.35, 4.35), (1.65, 1.88, 1.88, 4.12), (4.12, 1.88, 4.35, 4.12)],
            Rocks = 1, Huts = 1, Dealers = 2, Cars = 1,
        };
    }

    private static IslandDef Gear()
    {
        // Starting at 18° puts the sector borders midway between the teeth, which sit at multiples
        // of 36°.
        var body = PolarChecker([1, 2, 1, 8, 1, 9, 1, 13], 3, 3, 10, 0.5, 18);
        return new()
        {
            Number = 19, Name = "Gear", Step = 1,
            Land = Wobble(Polar(3, 3, t => 2.35 + 0.4 * (Math.Clamp(Math.Cos(10 * t) * 2.5, -1, 1) + 1) / 2), NoiseFor(19), 0.03, 1.5),
            Colours = (x, z) =>
            {
                if (Dist(x, z, 3, 3) < 2.25) return body(x, z);
                // Both −180° and 180° end as tooth 5, and an even number of teeth lets the two
                // colours alternate all the way round.
                int tooth = Mod((int)Math.Round(Angle(x, z, 3, 3) * 10 / (2 * Math.PI)), 10);
                return tooth % 2 == 0 ? 6 : 5;
            },
            Fixed = [new(MapObstacleKind.Pond, 3, 3, 1.2, 1.2)],
            Rocks = 1, Huts = 1, Dealers = 2, Cars = 1,
        };
    }

    private static IslandDef Leaf()
    {
        const double bx = 3, bz = 0.9;
        (double Deg, double Len, double Half)[] fingers =
            [(-84, 2.1, 0.42), (-55, 3.15, 0.62), (-27, 3.95, 0.7), (0, 4.6, 0.78), (27, 3.95, 0.7), (55, 3.15, 0.62), (84, 2.1, 0.42)];
        // Both arrays are indexed by finger, so they need an entry for each one.
        int[] main = [11, 6, 5, 1, 2, 9, 10];
        int[] partner = [13, 3, 7, 8, 4, 12, 13];
        var parts = fingers.Select(f =>
        {
            double a = f.Deg * Math.PI / 180;
            // Deg is measured from +z towards +x, hence sine for x and cosine for z. The centre
            // lies half a length out, so each ellipse starts at the base and ends at Len; turning
            // by −Deg lines its long radius up with the finger.
            return Ellipse(bx + Math.Sin(a) * f.Len / 2, bz + Math.Cos(a) * f.Len / 2, f.Half, f.Len / 2, -f.Deg);
        }).Append(Capsule(bx, bz, bx, 0.2, 0.16)).ToArray();
        return new()
        {
            Number = 20, Name = "Leaf", Step = 1,
            Land = Wobble(SmoothUnion(0.15, parts), NoiseFor(20), 0.05, 5.0),
            Colours = (x, z) =>
            {
                // The nearest finger axis chooses the colour; chevrons run along it.
                int best = 0;
                double bestAcross = double.MaxValue, bestAlong = 0;
                for (int k = 0; k < fingers.Length; k++)
                {
                    double a = fingers[k].Deg * Math.PI / 180, dx = Math.Sin(a), dz = Math.Cos(a);
                    // Clamping keeps the nearest axis point on the finger, so a point past the tip
                    // is measured from the tip.
                    double along = Math.Clamp((x - bx) * dx + (z - bz) * dz, 0, fingers[k].Len);
                    // Dividing by the half width lets broad fingers claim ground further from
                    // their axis than narrow ones.
                    double across = Len(x - bx - dx * along, z - bz - dz * along) / fingers[k].Half;
                    if (across < bestAcross) { bestAcross = across; best = k; bestAlong = along; }
                }
                if (bestAlong < 0.45) return 8;
                // Distance from the axis delays the band, which bends it into a V. On the middle
                // finger at 1.7 along, the axis gives 4.25, even, so colour 1; at the edge (across
                // = 1) it gives 3.375, odd, so colour 8.
                return (int)Math.Floor((bestAlong - bestAcross * 0.35) / 0.4) % 2 == 0 ? main[best] : partner[best];
            },
            Dealers = 2, Cars = 1,
        };
    }
}
