namespace Fernmill.MapGen;

/// <summary>A signed distance on the ground plane: negative on land, positive on water (world units, roughly).</summary>
public delegate double Shape(double x, double z);

/// <summary>Chooses a plant colour index (1..13) at a point of the field.</summary>
public delegate int Pattern(double x, double z);

/// <summary>Building blocks for island outlines.</summary>
public static class Shapes
{
    public static double Len(double x, double z) => Math.Sqrt(x * x + z * z);

    private static (double, double) Rotate(double x, double z, double degrees)
    {
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        return (x * c + z * s, -x * s + z * c);
    }

    public static Shape Circle(double cx, double cz, double r) => (x, z) => Len(x - cx, z - cz) - r;

    public static Shape Ellipse(double cx, double cz, double rx, double rz, double degrees = 0) => (x, z) =>
    {
        var (lx, lz) = Rotate(x - cx, z - cz, degrees);
        return (Len(lx / rx, lz / rz) - 1) * Math.Min(rx, rz);
    };

    /// <summary>A box of half sizes (hx, hz) with corners rounded by <paramref name="round"/>, turned by <paramref name="degrees"/>.</summary>
    public static Shape Box(double cx, double cz, double hx, double hz, double round = 0, double degrees = 0) => (x, z) =>
    {
        var (lx, lz) = Rotate(x - cx, z - cz, degrees);
        double qx = Math.Abs(lx) - hx + round, qz = Math.Abs(lz) - hz + round;
        return Len(Math.Max(qx, 0), Math.Max(qz, 0)) + Math.Min(Math.Max(qx, qz), 0) - round;
    };

    public static Shape Capsule(double ax, double az, double bx, double bz, double r) => (x, z) =>
    {
        double px = x - ax, pz = z - az, dx = bx - ax, dz = bz - az;
        double h = Math.Clamp((px * dx + pz * dz) / (dx * dx + dz * dz), 0, 1);
        return Len(px - dx * h, pz - dz * h) - r;
    };

    /// <summary>A star-like outline given by its radius per angle (radians, counter-clockwise from +x).</summary>
    public static Shape Polar(double cx, double cz, Func<double, double> radius) => (x, z) =>
    {
        double dx = x - cx, dz = z - cz;
        return (Len(dx, dz) - radius(Math.Atan2(dz, dx))) * 0.75;
    };

    /// <summary>A regular polygon with <paramref name="sides"/> sides whose inscribed circle has radius <paramref name="apothem"/>.</summary>
    public static Shape Polygon(double cx, double cz, int sides, double apothem, double degrees = 0, double round = 0) => (x, z) =>
    {
        double d = double.MinValue;
        for (int k = 0; k < sides; k++)
        {
            double a = (degrees + 360.0 * k / sides) * Math.PI / 180;
            d = Math.Max(d, (x - cx) * Math.Cos(a) + (z - cz) * Math.Sin(a) - (apothem - round));
        }
        return d - round;
    };

    public static Shape Union(params Shape[] parts) => (x, z) =>
    {
        double d = double.MaxValue;
        foreach (var p in parts) d = Math.Min(d, p(x, z));
        return d;
    };

    /// <summary>A union that fills the corners between the parts over a width <paramref name="k"/>.</summary>
    public static Shape SmoothUnion(double k, params Shape[] parts) => (x, z) =>
    {
        double d = parts[0](x, z);
        for (int i = 1; i < parts.Length; i++)
        {
            double b = parts[i](x, z);
            double h = Math.Clamp(0.5 + 0.5 * (b - d) / k, 0, 1);
            d = b + (d - b) * h - k * h * (1 - h);
        }
        return d;
    };

    public static Shape Subtract(Shape a, Shape hole) => (x, z) => Math.Max(a(x, z), -hole(x, z));

    public static Shape Intersect(Shape a, Shape b) => (x, z) => Math.Max(a(x, z), b(x, z));

    /// <summary>Makes a coast irregular: the distance moves by up to <paramref name="amplitude"/>.</summary>
    public static Shape Wobble(Shape s, Noise noise, double amplitude, double frequency) =>
        (x, z) => s(x, z) + amplitude * noise.Fractal(x * frequency, z * frequency);
}

/// <summary>Smooth value noise from a fixed seed, in −1..1.</summary>
public sealed class Noise(ulong seed)
{
    private double Lattice(int i, int j)
    {
        ulong h = seed ^ ((ulong)(uint)i * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)j * 0xC2B2AE3D27D4EB4FUL);
        h = Rng.Mix(h);
        return (h >> 11) * (1.0 / (1UL << 53)) * 2 - 1;
    }

    public double Value(double x, double z)
    {
        int i = (int)Math.Floor(x), j = (int)Math.Floor(z);
        double fx = x - i, fz = z - j;
        double u = fx * fx * (3 - 2 * fx), v = fz * fz * (3 - 2 * fz);
        double a = Lattice(i, j), b = Lattice(i + 1, j), c = Lattice(i, j + 1), d = Lattice(i + 1, j + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    public double Fractal(double x, double z) => (Value(x, z) * 0.67 + Value(x * 2.1 + 17.3, z * 2.1 - 5.1) * 0.33);
}

/// <summary>A small deterministic random source (SplitMix64).</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong Next() => Mix(_state += 0x9E3779B97F4A7C15UL);

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    public int Below(int n) => (int)(Next() % (ulong)n);
}

/// <summary>Colour patterns over the field; each cycles through a palette of colour indexes.</summary>
public static class Patterns
{
    public static int Mod(int a, int n) => ((a % n) + n) % n;

    private static int Pick(int[] palette, int k) => palette[Mod(k, palette.Length)];

    private static double Along(double x, double z, double degrees)
    {
        double a = degrees * Math.PI / 180;
        return x * Math.Cos(a) + z * Math.Sin(a);
    }

    public static Pattern Solid(int colour) => (_, _) => colour;

    /// <summary>Bands of <paramref name="width"/> across the direction <paramref name="degrees"/>.</summary>
    public static Pattern Stripes(int[] palette, double width, double degrees, double phase = 0) =>
        (x, z) => Pick(palette, (int)Math.Floor(Along(x, z, degrees) / width + phase));

    /// <summary>Stripes bent by a sine wave along their length.</summary>
    public static Pattern Waves(int[] palette, double width, double degrees, double amplitude, double frequency) => (x, z) =>
    {
        double u = Along(x, z, degrees), v = Along(x, z, degrees + 90);
        return Pick(palette, (int)Math.Floor((u + amplitude * Math.Sin(v * frequency)) / width));
    };

    public static Pattern Rings(int[] palette, double cx, double cz, double width, double phase = 0) =>
        (x, z) => Pick(palette, (int)Math.Floor(Shapes.Len(x - cx, z - cz) / width + phase));

    public static int Sector(double x, double z, double cx, double cz, int count, double degrees)
    {
        double a = Math.Atan2(z - cz, x - cx) - degrees * Math.PI / 180;
        return Mod((int)Math.Floor(a / (2 * Math.PI) * count), count);
    }

    public static Pattern Sectors(int[] palette, double cx, double cz, int count, double degrees = 0) =>
        (x, z) => Pick(palette, Sector(x, z, cx, cz, count, degrees));

    /// <summary>Sectors whose colour also steps every <paramref name="ringWidth"/> outwards: a checker in polar cells.</summary>
    public static Pattern PolarChecker(int[] palette, double cx, double cz, int count, double ringWidth, double degrees = 0) =>
        (x, z) => Pick(palette, Sector(x, z, cx, cz, count, degrees) + (int)Math.Floor(Shapes.Len(x - cx, z - cz) / ringWidth));

    public static Pattern Spiral(int[] palette, double cx, double cz, int arms, double twist) => (x, z) =>
    {
        double a = Math.Atan2(z - cz, x - cx) / (2 * Math.PI) * arms;
        return Pick(palette, (int)Math.Floor(a + Shapes.Len(x - cx, z - cz) * twist));
    };

    /// <summary>Square cells of <paramref name="cell"/> turned by <paramref name="degrees"/>; cell (i, j) takes palette[i + shift·j].</summary>
    public static Pattern Checker(int[] palette, double cell, double degrees, int shift = 1) => (x, z) =>
    {
        int i = (int)Math.Floor(Along(x, z, degrees) / cell), j = (int)Math.Floor(Along(x, z, degrees + 90) / cell);
        return Pick(palette, i + shift * j);
    };

    /// <summary>Patches around seeded points; each point takes a palette entry drawn at random.</summary>
    public static Pattern Patches(int[] palette, ulong seed, int count)
    {
        var rng = new Rng(seed);
        var pts = new (double X, double Z, int C)[count];
        for (int k = 0; k < count; k++) pts[k] = (rng.Range(0, 6), rng.Range(0, 6), palette[k % palette.Length]);
        for (int k = count - 1; k > 0; k--)
        {
            int m = rng.Below(k + 1);
            (pts[k].C, pts[m].C) = (pts[m].C, pts[k].C);
        }
        return (x, z) =>
        {
            double best = double.MaxValue;
            int c = palette[0];
            foreach (var p in pts)
            {
                double d = (x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z);
                if (d < best) { best = d; c = p.C; }
            }
            return c;
        };
    }

    /// <summary>Hexagonal cells of circumradius <paramref name="size"/>; the colour comes from the cell's axial coordinates.</summary>
    public static Pattern Hexes(double size, Func<int, int, int> colour) => (x, z) =>
    {
        double q = (Math.Sqrt(3) / 3 * x - z / 3) / size, r = 2.0 / 3 * z / size;
        double cx = q, cz = r, cy = -q - r;
        double rx = Math.Round(cx), rz = Math.Round(cz), ry = Math.Round(cy);
        double dx = Math.Abs(rx - cx), dz = Math.Abs(rz - cz), dy = Math.Abs(ry - cy);
        if (dx > dy && dx > dz) rx = -ry - rz;
        else if (dy <= dz) rz = -rx - ry;
        return colour((int)rx, (int)rz);
    };

    /// <summary>One pattern where <paramref name="where"/> holds, another elsewhere.</summary>
    public static Pattern Where(Func<double, double, bool> where, Pattern inside, Pattern outside) =>
        (x, z) => where(x, z) ? inside(x, z) : outside(x, z);
}
