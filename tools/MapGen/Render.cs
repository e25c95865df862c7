using Fernmill.Game.Field;

namespace Fernmill.MapGen;

/// <summary>Turns an island into its files: the map picture, the grass picture and the two map-screen sprites.</summary>
public static class Render
{
    public const int GrassSide = 256, IconSide = 256;

    /// <summary>The map picture as PNG rows: the picture is kept bottom row first, a PNG stores the top row first.</summary>
    public static byte[] MapPictureRows(Island island)
    {
        int n = island.Pixels, stride = n * 4;
        var rows = new byte[island.Picture.Length];
        for (int i = 0; i < n; i++) Array.Copy(island.Picture, i * stride, rows, (n - 1 - i) * stride, stride);
        return rows;
    }

    /// <summary>
    /// The grass picture covers the same square as the map picture. Grass grows where plants may grow (not on the
    /// beach, in ponds or on paths); it is the first plant green with a few lighter and darker tufts, so that most
    /// pixels keep a plant colour and raise weed piles when mown.
    /// </summary>
    public static byte[] GrassRows(Island island)
    {
        var def = island.Def;
        var layout = island.Layout;
        var noise = new Noise(def.Seed ^ 0x6A55UL);
        var baseGreen = Palette.Plant(1);
        var light = Rgba.Hex("34b418");
        var dark = Rgba.Hex("22950a");
        var rows = new byte[GrassSide * GrassSide * 4];
        double px = Island.Side / GrassSide;
        for (int r = 0; r < GrassSide; r++)
        for (int c = 0; c < GrassSide; c++)
        {
            double x = (c + 0.5) * px, z = (GrassSide - 1 - r + 0.5) * px;
            if (def.Land(x, z) > -def.Rim || Island.InPondWater(layout, x, z) || layout.Objects.Any(o => o.StrictlyContains((float)x, (float)z)))
                continue;
            // Soft mowing bands across the island, broken up by noise.
            double band = Math.Sin((x + z) * 2.2) * 0.6 + noise.Fractal(x * 3.1, z * 3.1);
            double fine = noise.Value(x * 19 + 3.7, z * 19 - 1.3);
            var colour = band > 0.55 && fine > -0.2 ? light : band < -0.75 && fine > 0 ? dark : baseGreen;
            int o = (r * GrassSide + c) * 4;
            rows[o] = colour.R; rows[o + 1] = colour.G; rows[o + 2] = colour.B; rows[o + 3] = 255;
        }
        return rows;
    }

    /// <summary>
    /// The map-screen sprite: the island as it stands in the sea in the game, seen from above and a little from the
    /// front: the grass with its plants in their colours, the beach, the sand cliff under it, ponds, paths, rocks
    /// and huts with their shadows, and the shallows around it.
    /// </summary>
    public static byte[] IconRows(Island island, bool locked)
    {
        const int ss = 3;
        var view = new IconView();
        var rows = new byte[IconSide * IconSide * 4];
        for (int r = 0; r < IconSide; r++)
        for (int c = 0; c < IconSide; c++)
        {
            double ar = 0, ag = 0, ab = 0, aa = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                double pxl = c + (sx + 0.5) / ss, pyl = r + (sy + 0.5) / ss;
                var (cr, cg, cb, ca) = IconSample(island, view, pxl, pyl);
                if (locked) (cr, cg, cb, ca) = Grey((cr, cg, cb, ca));
                ar += cr * ca; ag += cg * ca; ab += cb * ca; aa += ca;
            }
            int o = (r * IconSide + c) * 4;
            if (aa <= 0) continue;
            rows[o] = ToByte(ar / aa); rows[o + 1] = ToByte(ag / aa); rows[o + 2] = ToByte(ab / aa); rows[o + 3] = ToByte(aa / (ss * ss) * 255);
        }
        return rows;
    }

    /// <summary>
    /// How the island's square lies in the sprite: x across, z up the picture squeezed by <see cref="Squeeze"/>
    /// (the view is tilted), the top <see cref="Cliff"/> pixels above the sea.
    /// </summary>
    private sealed class IconView
    {
        public const double Margin = 10, Squeeze = 0.8, Cliff = 16;
        public readonly double Scale = (IconSide - 2 * Margin) / Island.Side;
        public readonly double Top;

        public IconView() => Top = (IconSide - (Island.Side * Scale * Squeeze + Cliff)) / 2;

        /// <summary>The field point under sprite point (px, py) on the island's top.</summary>
        public (double X, double Z) Field(double px, double py) => ((px - Margin) / Scale, Island.Side - (py - Top) / (Scale * Squeeze));

        /// <summary>The sprite point of field point (x, z) on the island's top.</summary>
        public (double X, double Y) Sprite(double x, double z) => (Margin + x * Scale, Top + (Island.Side - z) * Scale * Squeeze);
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    private static (double, double, double, double) Rgb(Rgba c, double a = 1) => (c.R, c.G, c.B, a);

    private static (double, double, double, double) Shade((double R, double G, double B, double A) c, double f) =>
        (Math.Min(255, c.R * f), Math.Min(255, c.G * f), Math.Min(255, c.B * f), c.A);

    private static (double, double, double, double) Mix((double R, double G, double B, double A) a, (double R, double G, double B, double A) b, double t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // The game's own colours: its island ground, beach and cliff, its rock, hut, pond and path models.
    private static readonly Rgba Beach = Rgba.Hex("f2d98c"), CliffSand = Rgba.Hex("c9a86e"), CliffFoot = Rgba.Hex("a98a56"),
        Ground = Rgba.Hex("2a8c12"), PathSand = Rgba.Hex("e3c88a"), Pond = Rgba.Hex("4fa8d8"), PondDeep = Rgba.Hex("3a8fc4"),
        Rock = Rgba.Hex("9a968e"), RockDark = Rgba.Hex("7d7972"), RockLight = Rgba.Hex("c4c0b8"), Footing = Rgba.Hex("b9a77a"),
        Wall = Rgba.Hex("c89b6a"), Roof = Rgba.Hex("a03c2c"), RoofLit = Rgba.Hex("c4553f"), Shallow = Rgba.Hex("86dbe8");

    private static (double R, double G, double B, double A) IconSample(Island island, IconView view, double px, double py)
    {
        var def = island.Def;
        // Rocks and huts stand up from the field: drawn over whatever lies behind them.
        foreach (var o in island.Layout.Obstacles)
            if (Standing(o, view, px, py) is { } standing) return standing;

        var (x, z) = view.Field(px, py);
        double land = def.Land(x, z);
        if (land < 0) return Top(island, view, x, z, land);

        // The cliff: the island's edge seen from the front, lit from above, darker towards the sea.
        for (int k = 1; k <= IconView.Cliff; k++)
        {
            var (ux, uz) = view.Field(px, py - k);
            if (def.Land(ux, uz) >= 0) continue;
            double t = k / IconView.Cliff;
            var wall = Mix(Rgb(CliffSand), Rgb(CliffFoot), t);
            return Shade(wall, 1.06 - 0.18 * t);
        }

        // The sea: shallows around the cliff's foot, a soft shadow on the side away from the light.
        var (bx, bz) = view.Field(px, py - IconView.Cliff);
        double foot = def.Land(bx, bz);
        const double reach = 0.2;
        if (foot >= reach) return (0, 0, 0, 0);
        var (sx, sz) = view.Field(px - 5, py - IconView.Cliff - 3);
        var sea = Rgb(Shallow, 0.7 * Math.Pow(1 - Math.Clamp(foot, 0, reach) / reach, 1.2));
        return def.Land(sx, sz) < 0 ? Shade(sea, 0.82) with { Item4 = Math.Max(sea.Item4, 0.6) } : sea;
    }

    /// <summary>The island's top at field point (x, z): beach, paths, ponds, the footing of rocks and huts, the field.</summary>
    private static (double R, double G, double B, double A) Top(Island island, IconView view, double x, double z, double land)
    {
        var def = island.Def;
        var layout = island.Layout;
        // Light from the top left: the land darkens a little towards the front and the right.
        double light = 1.04 - 0.06 * (x / Island.Side) - 0.06 * (1 - z / Island.Side);
        foreach (var o in layout.Obstacles)
        {
            var (u, v) = Local(o, x, z);
            switch (o.Kind)
            {
                case MapObstacleKind.Pond:
                    double p = u * u * u * u + v * v * v * v;
                    if (p < 0.62) return Shade(Mix(Rgb(PondDeep), Rgb(Pond), Math.Clamp(p / 0.62 + 0.25 * Math.Sin((x + z) * 14), 0, 1)), light);
                    if (p < 1) return Shade(Rgb(Pond), 1.12 * light);
                    if (p < 1.9) return Shade(Rgb(Beach), light);
                    break;
                case MapObstacleKind.Rock or MapObstacleKind.Hut:
                    if (u * u + v * v < 1.55) return Shade(Rgb(Footing), light * (0.9 + 0.1 * Math.Sqrt(u * u + v * v)));
                    break;
            }
        }
        if (land > -def.Rim) return Shade(Rgb(Beach), light * (land > -0.03 ? 1.06 : 1));
        foreach (var o in layout.Objects)
            if (o.StrictlyContains((float)x, (float)z)) return Shade(Rgb(PathSand), light);
        var field = Plants(Palette.Plant(def.Colours(x, z)), x, z, land, def.Rim);
        // Shadows the rocks and huts cast towards the bottom right.
        foreach (var o in layout.Obstacles)
        {
            if (o.Kind is not (MapObstacleKind.Rock or MapObstacleKind.Hut)) continue;
            var (u, v) = Local(o, x - 0.12, z + 0.1);
            if (u * u + v * v < 1.3) return Shade(field, 0.7 * light);
        }
        return Shade(field, light);
    }

    /// <summary>Field point (x, z) in an obstacle's own frame: −1..1 across its rectangle.</summary>
    private static (double U, double V) Local(MapObstacle o, double x, double z)
    {
        var r = o.Rect;
        return ((x - (r.MinX + r.Width / 2)) / (r.Width / 2), (z - (r.MinZ + r.Depth / 2)) / (r.Depth / 2));
    }

    /// <summary>A rock (a lit boulder) or a hut (walls and a red gable roof) over sprite point (px, py), if any.</summary>
    private static (double R, double G, double B, double A)? Standing(MapObstacle o, IconView view, double px, double py)
    {
        if (o.Kind is not (MapObstacleKind.Rock or MapObstacleKind.Hut)) return null;
        var r = o.Rect;
        var (cx, cy) = view.Sprite(r.MinX + r.Width / 2, r.MinZ + r.Depth / 2);
        double hw = r.Width / 2 * view.Scale, hd = r.Depth / 2 * view.Scale * IconView.Squeeze;
        double dx = px - cx, dy = py - cy;
        if (o.Kind == MapObstacleKind.Rock)
        {
            // A dome a little narrower than its rectangle, raised by half its width.
            double rx = hw * 0.85, ry = hd * 0.85, lift = hw * 0.55;
            double u = dx / rx, v = (dy + lift * 0.5) / (ry + lift * 0.5);
            double e = u * u + v * v;
            if (e >= 1) return null;
            double nz = Math.Sqrt(1 - e);
            double lit = Math.Clamp(0.45 + 0.55 * (-0.5 * u - 0.6 * v + 0.62 * nz), 0, 1);
            // Facets: the boulder is a low-poly stone.
            double facet = Math.Floor((Math.Atan2(v, u) + Math.PI) / (Math.PI / 3)) % 2 == 0 ? 1.0 : 0.93;
            var stone = lit > 0.75 ? Mix(Rgb(Rock), Rgb(RockLight), (lit - 0.75) / 0.25) : Mix(Rgb(RockDark), Rgb(Rock), lit / 0.75);
            return Shade(stone, facet);
        }
        // A hut: its front wall under the eaves, then the roof with its ridge along the longer side.
        double wallH = hw * 0.5, eave = 1.12;
        double wx = hw * 0.84, wd = hd * 0.84;
        if (Math.Abs(dx) < wx && dy > wd - wallH && dy < wd) return Shade(Rgb(Wall), dx > 0 ? 0.85 : 1.0);
        double ry2 = dy + wallH;
        if (Math.Abs(dx) < wx * eave && Math.Abs(ry2) < wd * eave)
        {
            bool alongX = r.Width >= r.Depth;
            double across = alongX ? ry2 / (wd * eave) : dx / (wx * eave);
            if (Math.Abs(across) < 0.08) return Rgb(Rgba.Hex("7d3322"));
            return across < 0 ? Rgb(RoofLit) : Rgb(Roof);
        }
        return null;
    }

    /// <summary>
    /// The field as the player sees it: plants standing on the grass in their colour, each a little pointed tuft
    /// lit from above, on darker grass ground, lower in the shade of the beach along the coast.
    /// </summary>
    private static (double, double, double, double) Plants(Rgba plant, double x, double z, double land, double rim)
    {
        const double cell = 0.13;
        double gz = z / cell, row = Math.Floor(gz);
        double gx = x / cell + (((int)row & 1) == 0 ? 0 : 0.5);
        double col = Math.Floor(gx);
        double fx = gx - col - 0.5, fz = gz - row;
        // A tuft: wide at its foot (fz = 0), pointed at its tip, leaning a little by cell.
        double lean = (Hash(col, row) - 0.5) * 0.3;
        double half = 0.62 * (1 - fz * 0.9);
        double edge = Math.Clamp((-land - rim) / 0.25, 0, 1);
        double dim = 0.86 + 0.14 * edge;
        if (Math.Abs(fx - lean * fz) < half)
        {
            double f = (0.92 + 0.34 * fz - 0.2 * Math.Abs(fx) / Math.Max(half, 0.01)) * dim;
            return (Math.Min(255, plant.R * f + 10 * fz), Math.Min(255, plant.G * f + 10 * fz), Math.Min(255, plant.B * f + 10 * fz), 1);
        }
        // The ground between the plants: grass, tinted a little by what grows on it.
        var g = Mix(Rgb(Ground), Rgb(plant), 0.55);
        return Shade(g, 0.72 * dim);
    }

    private static double Hash(double a, double b)
    {
        double h = Math.Sin(a * 127.1 + b * 311.7) * 43758.5453;
        return h - Math.Floor(h);
    }

    private static (double, double, double, double) Grey((double R, double G, double B, double A) c)
    {
        double l = 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
        double g = 60 + l * 0.5;
        return (g, g, g + 10, c.A);
    }
}
