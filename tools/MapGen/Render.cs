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

    /// <summary>The map-screen sprite: the island from above with its beach, plants, ponds, rocks, huts and shallows.</summary>
    public static byte[] IconRows(Island island, bool locked)
    {
        const int ss = 3, margin = 12;
        double scale = (IconSide - 2.0 * margin) / Island.Side;
        var rows = new byte[IconSide * IconSide * 4];
        for (int r = 0; r < IconSide; r++)
        for (int c = 0; c < IconSide; c++)
        {
            double ar = 0, ag = 0, ab = 0, aa = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                double pxl = c + (sx + 0.5) / ss, pyl = r + (sy + 0.5) / ss;
                double x = (pxl - margin) / scale, z = (IconSide - pyl - margin) / scale;
                var (cr, cg, cb, ca) = IconSample(island, x, z);
                if (locked) (cr, cg, cb, ca) = Padlock(Grey((cr, cg, cb, ca)), pxl, pyl);
                ar += cr * ca; ag += cg * ca; ab += cb * ca; aa += ca;
            }
            int o = (r * IconSide + c) * 4;
            if (aa <= 0) continue;
            rows[o] = ToByte(ar / aa); rows[o + 1] = ToByte(ag / aa); rows[o + 2] = ToByte(ab / aa); rows[o + 3] = ToByte(aa / (ss * ss) * 255);
        }
        return rows;
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    private static (double, double, double, double) Rgb(Rgba c, double a = 1) => (c.R, c.G, c.B, a);

    private static readonly Rgba Outline = Rgba.Hex("c9a86a"), PathSand = Rgba.Hex("e6cf97"), Pond = Rgba.Hex("3f9fdf"),
        PondLight = Rgba.Hex("7cc4ef"), Rock = Rgba.Hex("8a8d93"), RockLight = Rgba.Hex("b9bcc2"), Roof = Rgba.Hex("b8543a"),
        Ridge = Rgba.Hex("7d3322"), Shallow = Rgba.Hex("86dbe8");

    private static (double R, double G, double B, double A) IconSample(Island island, double x, double z)
    {
        var def = island.Def;
        double land = def.Land(x, z);
        if (land >= 0)
        {
            const double reach = 0.32;
            if (land >= reach) return (0, 0, 0, 0);
            return Rgb(Shallow, 0.85 * Math.Pow(1 - land / reach, 0.8));
        }
        foreach (var o in island.Layout.Obstacles)
        {
            var rect = o.Rect;
            double cx = rect.MinX + rect.Width / 2, cz = rect.MinZ + rect.Depth / 2, hx = rect.Width / 2, hz = rect.Depth / 2;
            double u = (x - cx) / hx, v = (z - cz) / hz;
            switch (o.Kind)
            {
                case MapObstacleKind.Pond:
                    double p = u * u * u * u + v * v * v * v;
                    if (p < 1) return Rgb(p < 0.55 ? Pond : PondLight);
                    if (Math.Abs(u) < 1 && Math.Abs(v) < 1) return Rgb(Palette.Sand);
                    break;
                case MapObstacleKind.Rock:
                    double e = u * u + v * v;
                    if (e < 0.8) return Rgb(Shapes.Len(u + 0.3, v - 0.3) < 0.45 ? RockLight : Rock);
                    if (Math.Abs(u) < 1 && Math.Abs(v) < 1) return Rgb(Palette.Sand);
                    break;
                case MapObstacleKind.Hut:
                    if (Math.Abs(u) < 0.85 && Math.Abs(v) < 0.85)
                        return Rgb(rect.Width > rect.Depth ? (Math.Abs(v) < 0.12 ? Ridge : Roof) : (Math.Abs(u) < 0.12 ? Ridge : Roof));
                    if (Math.Abs(u) < 1 && Math.Abs(v) < 1) return Rgb(Palette.Sand);
                    break;
            }
        }
        if (land > -0.05) return Rgb(Outline);
        if (land > -def.Rim) return Rgb(Palette.Sand);
        foreach (var o in island.Layout.Objects)
            if (o.StrictlyContains((float)x, (float)z)) return Rgb(PathSand);
        return Tuft(Palette.Plant(def.Colours(x, z)), x, z, land, def.Rim);
    }

    /// <summary>
    /// The field as the player sees it from above: rows of round plant tops in the plant's colour, lit from the top
    /// left, with darker ground between them, and a soft shade along the sand's edge.
    /// </summary>
    private static (double, double, double, double) Tuft(Rgba plant, double x, double z, double land, double rim)
    {
        const double cell = 0.16;
        double gz = z / cell, row = Math.Floor(gz);
        double gx = x / cell + (row % 2 == 0 ? 0 : 0.5);
        double fx = gx - Math.Floor(gx) - 0.5, fz = gz - row - 0.5;
        double d = Math.Sqrt(fx * fx + fz * fz);
        double shade = d < 0.44 ? 1.08 + 0.45 * (fz - fx) * (0.44 - d) * 2 : 0.72;
        // Towards the sand the plants stand lower in the shade of the rim.
        double edge = Math.Clamp((-land - rim) / 0.25, 0, 1);
        shade *= 0.86 + 0.14 * edge;
        return (Math.Min(255, plant.R * shade), Math.Min(255, plant.G * shade), Math.Min(255, plant.B * shade), 1);
    }

    private static (double, double, double, double) Grey((double R, double G, double B, double A) c)
    {
        double l = 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
        double g = 60 + l * 0.5;
        return (g, g, g + 10, c.A * 0.9);
    }

    /// <summary>A padlock over the middle of a locked island: shackle above, body with a keyhole, a light rim.</summary>
    private static (double, double, double, double) Padlock((double R, double G, double B, double A) under, double px, double py)
    {
        const double cx = IconSide / 2.0, bodyY = 150, shackleY = 116;
        double bx = Math.Abs(px - cx) - 40, by = Math.Abs(py - bodyY) - 30;
        double body = Math.Sqrt(Math.Max(bx + 9, 0) * Math.Max(bx + 9, 0) + Math.Max(by + 9, 0) * Math.Max(by + 9, 0)) + Math.Min(Math.Max(bx + 9, by + 9), 0) - 9;
        double ring = Math.Abs(Shapes.Len(px - cx, py - shackleY) - 25) - 7;
        if (py > shackleY) ring = Math.Max(ring, Math.Abs(px - cx) < 18 ? 99 : Math.Abs(Math.Abs(px - cx) - 25) - 7);
        bool keyhole = Shapes.Len(px - cx, py - 144) < 8 || (Math.Abs(px - cx) < 4 && py > 144 && py < 164);
        if (body < 0) return keyhole ? (35, 37, 44, 1) : body > -4 ? (245, 245, 248, 1) : (78, 84, 97, 1);
        if (body < 4) return (245, 245, 248, 1);
        if (ring < 0) return ring > -3 ? (245, 245, 248, 1) : (160, 166, 178, 1);
        if (ring < 3) return (245, 245, 248, 1);
        return under;
    }
}
