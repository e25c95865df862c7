/*
 * Paints the base panels' small pictures from plain shapes and hands them out as sprites, one per
 * key, from a cache that lives as long as the process. A public method builds a key from its
 * arguments and asks Cached, which returns the stored sprite or runs the painting function and
 * stores its result. Numbered pictures such as vehicles, upgrade icons and album plants put
 * Deferred in between, so the cache gets a sprite at once and the pixels follow later. Coordinates
 * are pixels with y growing upwards, angles are degrees counterclockwise from the right, and later
 * shapes cover earlier ones, so the order of painting calls matters. Repeated calls return the
 * same sprite object, so a change made to it shows wherever it is used.
 */
using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;

namespace Fernmill.Game.Base;

/// <summary>
/// The base panels' pictures, painted in code once and shared: shop vehicles and drivers, upgrade icons, the album's
/// plants, licence rewards, tier pictures, small symbols (coin, gem, video, lock, tick, hand) and the baked
/// rounded plates of tabs, cards and cells.
/// </summary>
internal static class BaseSprites
{
    /// <summary>
    /// Keyed by picture name plus whatever arguments change the picture; an argument left out of
    /// the key would make two different pictures share one sprite. Entries are never removed.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    public static readonly Color Ink = Color.FromHex("5a3d22");
    public static readonly Color Gold = Color.FromHex("ffc93c");
    public static readonly Color GoldDark = Color.FromHex("d9901a");
    public static readonly Color Steel = Color.FromHex("c9d3dc");
    public static readonly Color SteelDark = Color.FromHex("7d8a96");
    public static readonly Color Skin = Color.FromHex("f2c49b");

    /// <summary>The album colours, by plant kind in colour-index order.</summary>
    private static readonly string[] PlantColors =
    [
        WeedColorConfig.Green, WeedColorConfig.Blue, WeedColorConfig.Pink, WeedColorConfig.Purple, WeedColorConfig.Orange,
        WeedColorConfig.Red, WeedColorConfig.Yellow, WeedColorConfig.DarkGreen, WeedColorConfig.DarkBlue,
        WeedColorConfig.DarkPurple, WeedColorConfig.DarkRed, WeedColorConfig.Brown, WeedColorConfig.Gray,
    ];

    /// <summary>
    /// Indexed by tier 0 to 2; Tier clamps into this range, so a further tier repeats the last
    /// colour until an entry is added.
    /// </summary>
    private static readonly string[] TierColors = ["ffd23f", "ff5a4f", "4fc3f7"];

    /// <summary>
    /// A picture of <paramref name="width"/> × <paramref name="height"/> pixels painted when it is first drawn (the
    /// panels hold many that the player may never open); <paramref name="paint"/> makes the whole sprite then.
    /// </summary>
    private static Sprite Deferred(string name, int width, int height, Func<Sprite> paint) =>
        new(name, Texture2D.Deferred(name, width, height, () =>
        {
            // Only the pixels of the painted sprite are kept. The sprite around them is dropped,
            // so a slice border given to ToSprite inside the paint function would not reach the
            // caller.
            var painted = paint().Texture;
            // The size is promised before anything is painted, so it stands twice: in the Deferred
            // call and in the Painter. Changing one alone throws here, at the first draw and not
            // when the sprite is requested.
            if (painted.Width != width || painted.Height != height)
                throw new InvalidOperationException($"the picture \"{name}\" was painted at {painted.Width} × {painted.Height}, not {width} × {height}");
            return painted.Pixels;
        }));

    /// <summary>
    /// Finds or makes the sprite for a key. If painting throws, nothing is stored and the next call
    /// tries again.
    /// </summary>
    private static Sprite Cached(string name, Func<Sprite> paint)
    {
        // The lock covers both lookup and painting, so two threads asking for the same key cannot
        // paint it twice. It is re-entrant, so a paint function may itself ask for another cached
        // sprite.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var sprite)) return sprite;
            // For a deferred picture this runs only the creation of the wrapper; the costly
            // painting happens outside this call.
            return Cache[name] = paint();
        }
    }

    // ---- plates ------------------------------------------------------------------------------------------------

    /// <summary>A rounded plate of <paramref name="color"/> with a darker rim at the bottom and a light top edge; sliced at the radius.</summary>
    public static Sprite Plate(string hex, int radius = 28, int rim = 8, string? rimHex = null) =>
        Cached($"Plate_{hex}_{radius}_{rim}_{rimHex}", () =>
        {
            // Two corners of the radius plus 8 pixels of middle for slicing to stretch: radius 28
            // gives a 64 pixel picture.
            var size = radius * 2 + 8;
            var p = new Painter(size, size);
            var color = Color.FromHex(hex);
            // Without a rim colour of its own the plate gets its own colour at 72 percent.
            var rimColor = rimHex != null ? Color.FromHex(rimHex) : color * 0.72f;
            p.Box(size / 2f, size / 2f, size - 2, size - 2, radius - 1, rimColor);
            // The face is shorter by the rim and raised by half of it, so the top edges meet and
            // the rim shows only below. With size 64 and rim 8 the lower box spans y 1 to 63 and
            // the face 9 to 63.
            p.Box(size / 2f, size / 2f + rim / 2f, size - 2, size - 2 - rim, radius - 1, color);
            // The highlight lies 0.55 of the radius below the top, inside the top slice, so it
            // keeps its thickness when the plate is stretched in height.
            p.Box(size / 2f, size - radius * 0.55f, size - radius * 1.1f, 3, 1.5f, Color.White.WithAlpha(0.35f));
            // The sprite's name holds only the colour, while the cache key holds all four
            // arguments; plates of one colour with different radii therefore share a name and
            // cannot be told apart by it.
            return p.ToSprite("Plate_" + hex, radius);
        });

    /// <summary>A card: <paramref name="fill"/> with a <paramref name="edge"/> border of <paramref name="width"/> pixels; sliced.</summary>
    public static Sprite Card(string fill, string edge, int width, int radius = 30) =>
        Cached($"Card_{fill}_{edge}_{width}_{radius}", () =>
        {
            var size = radius * 2 + 8;
            var p = new Painter(size, size);
            // The border is a full box in the edge colour with the fill painted over it, so this
            // box has to come first.
            p.Box(size / 2f, size / 2f, size - 2, size - 2, radius - 1, Color.FromHex(edge));
            // The inner corner radius shrinks with the border to keep its thickness even round the
            // corners, and stops at 2 for thick borders. Radius 30 and width 6 give an outer box
            // of 66, a fill of 54 and an inner radius of 23.
            p.Box(size / 2f, size / 2f, size - 2 - width * 2, size - 2 - width * 2, Math.Max(2, radius - 1 - width), Color.FromHex(fill));
            return p.ToSprite("Card_" + fill, radius);
        });

    // ---- symbols -----------------------------------------------------------------------------------------------

    public static Sprite Coin() => Cached("Coin", () =>
    {
        var p = new Painter(128, 128);
        // The dark disc reaches down to y 2 and the gold one only to 10, which leaves an 8 pixel
        // rim at the bottom that reads as the coin's thickness.
        p.Circle(64, 60, 58, GoldDark);
        p.Circle(64, 66, 56, Gold);
        p.Ring(64, 66, 44, 5, GoldDark.WithAlpha(0.55f));
        DollarSign(p, 64, 66, 26, Color.FromHex("a86a08"));
        return p.ToSprite("Coin");
    });

    /// <summary>
    /// Draws the sign from two arcs and a bar around its centre. The height parameter is a scale
    /// and not the full height: the bar runs 1.25 times it both ways, so 26 gives a sign 65 pixels
    /// tall.
    /// </summary>
    private static void DollarSign(Painter p, float cx, float cy, float h, Color c)
    {
        var r = h * 0.45f;
        var t = h * 0.26f;
        // The upper arc ends at 270 degrees, its lowest point, and the lower arc ends at its
        // highest; both points are the sign's centre, so the two join into an S.
        p.Arc(cx, cy + r, r, t, 25, 270, c);
        // 450 is 90 degrees plus a full turn, so the sweep goes from the lower left through the
        // bottom and the right up to the top.
        p.Arc(cx, cy - r, r, t, 205, 450, c);
        p.Line(cx, cy - h * 1.25f, cx, cy + h * 1.25f, t * 0.75f, c);
    }

    public static Sprite Gem() => Cached("Gem", () =>
    {
        var p = new Painter(128, 128);
        GemShape(p, 64, 64, 1f);
        return p.ToSprite("Gem");
    });

    /// <summary>
    /// The outline is laid out around zero, 100 units wide and 94 high, and Shift brings it to its
    /// place at scale k; k 0.55 gives a gem 55 pixels wide. The dark outline comes first, then the
    /// body, the facets and the glint.
    /// </summary>
    private static void GemShape(Painter p, float cx, float cy, float k)
    {
        V2[] outline = [new(-50, 18), new(-26, 44), new(26, 44), new(50, 18), new(0, -50)];
        p.Polygon(Shift(outline, cx, cy, k), Color.FromHex("0277bd"));
        p.Polygon(Shift([new(-44, 18), new(-23, 40), new(23, 40), new(44, 18), new(0, -43)], cx, cy, k), Color.FromHex("29b6f6"));
        p.Polygon(Shift([new(-44, 18), new(-23, 40), new(-8, 18)], cx, cy, k), Color.FromHex("81d4fa"));
        p.Polygon(Shift([new(-8, 18), new(0, 40), new(23, 40), new(12, 18)], cx, cy, k), Color.FromHex("b3e5fc"));
        p.Polygon(Shift([new(12, 18), new(44, 18), new(0, -43)], cx, cy, k), Color.FromHex("0288d1"));
        p.Polygon(Shift([new(-16, 30), new(-10, 36), new(-24, 22)], cx, cy, k), Color.White.WithAlpha(0.8f));
    }

    public static Sprite Video() => Cached("Video", () =>
    {
        var p = new Painter(128, 128);
        p.Box(64, 60, 116, 84, 18, Color.FromHex("b3261e"));
        p.Box(64, 64, 112, 80, 16, Color.FromHex("ff5a4f"));
        p.Polygon([new(50, 42), new(50, 86), new(88, 64)], Color.White);
        return p.ToSprite("Video");
    });

    public static Sprite Lock() => Cached("Lock", () =>
    {
        var p = new Painter(128, 128);
        // The half ring of radius 26 ends at x 38 and 90, where the two legs carry on downwards.
        // The body painted next reaches up to y 76 and covers the legs, so the shackle seems to go
        // into it.
        p.Arc(64, 74, 26, 12, 0, 180, SteelDark);
        p.Line(38, 74, 38, 60, 12, SteelDark);
        p.Line(90, 74, 90, 60, 12, SteelDark);
        p.Box(64, 44, 84, 64, 12, GoldDark);
        p.Box(64, 47, 80, 58, 10, Gold);
        p.Circle(64, 52, 8, Color.FromHex("7a4a05"));
        p.Line(64, 50, 64, 34, 7, Color.FromHex("7a4a05"));
        return p.ToSprite("Lock");
    });

    public static Sprite Tick() => Cached("Tick", () =>
    {
        var p = new Painter(128, 128);
        p.Circle(64, 62, 56, Color.FromHex("1f8a3f"));
        p.Circle(64, 66, 54, Color.FromHex("2fbf5a"));
        p.Line(36, 68, 56, 46, 14, Color.White);
        p.Line(56, 46, 94, 86, 14, Color.White);
        return p.ToSprite("Tick");
    });

    public static Sprite Hand() => Cached("Hand", () =>
    {
        var p = new Painter(128, 128);
        var edge = Color.FromHex("3a2412");
        var glove = Color.White;
        // Index finger up and to the left, the fist below it.
        p.Line(54, 62, 40, 112, 26, edge);
        // Both dark shapes are painted before both white ones. Finishing the finger before
        // starting the fist would leave a dark seam across the place where they join.
        p.Box(70, 42, 66, 58, 20, edge, -12);
        // The same two shapes, 7 pixels thinner, leave an outline of 3.5 pixels on either side.
        p.Line(54, 62, 40, 112, 19, glove);
        p.Box(70, 42, 59, 51, 17, glove, -12);
        p.Line(58, 52, 86, 58, 4, edge.WithAlpha(0.4f));
        p.Line(60, 38, 90, 44, 4, edge.WithAlpha(0.4f));
        return p.ToSprite("Hand");
    });

    public static Sprite Star() => Cached("StarIcon", () =>
    {
        var p = new Painter(128, 128);
        p.Star(64, 60, 5, 60, 26, GoldDark);
        p.Star(64, 64, 5, 56, 24, Gold);
        return p.ToSprite("StarIcon");
    });

    public static Sprite Glow() => Cached("Glow", () =>
    {
        var p = new Painter(64, 64);
        // Fourteen faint discs, radius 30 down to 4, lie on top of each other, so the white builds
        // up towards the middle and fades out at the edge.
        for (var r = 30; r > 2; r -= 2) p.Circle(32, 32, r, Color.White.WithAlpha(0.09f));
        p.Circle(32, 32, 7, Color.White);
        return p.ToSprite("Glow");
    });

    public static Sprite Pump() => Cached("Pump", () =>
    {
        var p = new Painter(128, 128);
        p.Box(54, 58, 64, 100, 12, Color.FromHex("b3261e"));
        p.Box(54, 60, 58, 94, 10, Color.FromHex("ff5a4f"));
        p.Box(54, 84, 40, 26, 6, Color.FromHex("fff4dc"));
        p.Line(86, 92, 104, 80, 7, Color.FromHex("3c4650"));
        p.Line(104, 80, 104, 40, 7, Color.FromHex("3c4650"));
        p.Line(104, 40, 94, 30, 7, Color.FromHex("3c4650"));
        p.Box(54, 14, 76, 12, 4, Color.FromHex("3c4650"));
        return p.ToSprite("Pump");
    });

    // ---- vehicles and drivers ----------------------------------------------------------------------------------

    /// <summary>Truck <paramref name="index"/> (0–4) from the side, in its paint, a saw at the front.</summary>
    public static Sprite Truck(int index) => Cached("Truck_" + index.ToString(CultureInfo.InvariantCulture), () => Deferred("Truck_" + index.ToString(CultureInfo.InvariantCulture), 192, 144, () =>
    {
        // The clamp guards the lookup of the paint only; the scale below and the cache key use the
        // index as it was given.
        var truck = VehicleBuilder.Trucks[Math.Clamp(index, 0, VehicleBuilder.Trucks.Length - 1)];
        var p = new Painter(192, 144);
        var paint = truck.Paint;
        var dark = paint * 0.7f;
        // Trucks grow with their index: 0.8 for truck 0, 1.0 for truck 4.
        var scale = 0.8f + 0.05f * index;
        var cx = 96f;
        // X and Y turn the truck's own coordinates into pixels: x counts from the picture's
        // middle, y from 30 pixels up. Sizes have to be multiplied by the scale separately, as the
        // shapes below do.
        float X(float x) => cx + x * scale;
        float Y(float y) => 30 + y * scale;
        // Saw in front.
        Saw(p, X(78), Y(34), 30 * scale, Steel, SteelDark);
        p.Box(X(58), Y(36), 26 * scale, 10 * scale, 4, Color.FromHex("3c4650"));
        // Bed with a load of leaves.
        p.Box(X(-34), Y(40), 92 * scale, 34 * scale, 8, dark);
        p.Box(X(-34), Y(43), 86 * scale, 30 * scale, 7, paint);
        // The leaves are painted after the bed and centred just above its top edge, so they look
        // heaped over the side; the two greens alternate.
        for (var i = 0; i < 4; i++)
            p.Circle(X(-66 + i * 20), Y(62), 11 * scale, Color.FromHex(i % 2 == 0 ? "58c24a" : "2f9e3a"));
        // Cab.
        p.Box(X(30), Y(52), 44 * scale, 60 * scale, 10, dark);
        p.Box(X(30), Y(55), 40 * scale, 54 * scale, 9, paint);
        p.Box(X(34), Y(66), 26 * scale, 20 * scale, 5, Color.FromHex("bfe9ff"));
        p.Box(X(-34), Y(28), 86 * scale, 6 * scale, 3, truck.Accent);
        // Wheels.
        foreach (var wx in new[] { -56f, -14f, 34f })
        {
            p.Circle(X(wx), Y(12), 17 * scale, Color.FromHex("262b30"));
            p.Circle(X(wx), Y(12), 8 * scale, Color.FromHex("c9d3dc"));
        }
        return p.ToSprite("Truck_" + index.ToString(CultureInfo.InvariantCulture));
    }));

    /// <summary>Driver skin <paramref name="index"/> (0–3): head, cap and shirt in the driver's colours.</summary>
    public static Sprite Driver(int index) => Cached("Skin_" + index.ToString(CultureInfo.InvariantCulture), () => Deferred("Skin_" + index.ToString(CultureInfo.InvariantCulture), 160, 160, () =>
    {
        // Skins are counted from the second driver on: skin 0 takes Drivers[1], skin 3 takes
        // Drivers[4] if the table is that long, else its last entry.
        var driver = VehicleBuilder.Drivers[Math.Clamp(index + 1, 0, VehicleBuilder.Drivers.Length - 1)];
        var p = new Painter(160, 160);
        var shirt = driver.Shirt;
        var cap = driver.HatColor;
        p.Box(80, 26, 116, 70, 30, shirt * 0.75f);
        p.Box(80, 29, 110, 64, 28, shirt);
        p.Box(80, 58, 26, 14, 6, Skin * 0.85f);
        p.Circle(80, 92, 38, driver.SkinTone * 0.85f);
        p.Circle(80, 94, 36, driver.SkinTone);
        p.Circle(67, 96, 5, Color.FromHex("3a2412"));
        p.Circle(93, 96, 5, Color.FromHex("3a2412"));
        p.Arc(80, 86, 12, 4, 200, 340, Color.FromHex("a0522d"));
        p.Arc(80, 106, 36, 1, 0, 180, cap);
        // The cap comes after the head to cover its upper part, and the brim sits 14 pixels right
        // of centre, so the driver looks to that side.
        p.Box(80, 116, 76, 30, 14, cap);
        p.Box(94, 103, 70, 9, 4, cap * 0.8f);
        p.Circle(80, 130, 5, cap * 0.8f);
        return p.ToSprite("Skin_" + index.ToString(CultureInfo.InvariantCulture));
    }));

    /// <summary>
    /// A twelve-toothed blade whose parts are all fractions of the radius, so it keeps its look
    /// from a small icon to the large tier picture. The dark star is painted first and shows as an
    /// edge around the slightly smaller face.
    /// </summary>
    private static void Saw(Painter p, float cx, float cy, float r, Color face, Color edge)
    {
        p.Star(cx, cy, 12, r, r * 0.8f, edge);
        p.Star(cx, cy, 12, r * 0.94f, r * 0.76f, face);
        p.Circle(cx, cy, r * 0.42f, edge);
        p.Circle(cx, cy, r * 0.2f, face);
    }

    // ---- upgrade icons -----------------------------------------------------------------------------------------

    /// <summary>The icon of upgrade item <paramref name="index"/> (0–7).</summary>
    public static Sprite UpgradeIcon(int index) => Cached("UpgradeIcon_" + index.ToString(CultureInfo.InvariantCulture), () => Deferred("UpgradeIcon_" + index.ToString(CultureInfo.InvariantCulture), 128, 128, () =>
    {
        var p = new Painter(128, 128);
        var accent = Color.FromHex("ff8a3d");
        // The index is not clamped: 7 and whatever else has no case of its own get the default
        // picture, still cached under their own key.
        switch (index)
        {
            case 0: // blade size: a big saw and arrows out
                Saw(p, 64, 64, 46, Steel, SteelDark);
                p.Line(104, 104, 120, 120, 8, accent);
                p.Polygon([new(124, 124), new(106, 122), new(122, 106)], accent);
                p.Line(24, 24, 8, 8, 8, accent);
                p.Polygon([new(4, 4), new(22, 6), new(6, 22)], accent);
                break;
            case 1: // blade count: three saws
                Saw(p, 34, 44, 26, Steel, SteelDark);
                Saw(p, 94, 44, 26, Steel, SteelDark);
                Saw(p, 64, 90, 26, Steel, SteelDark);
                break;
            case 2: // blade speed: a saw with motion arcs
                Saw(p, 70, 60, 40, Steel, SteelDark);
                p.Arc(70, 60, 54, 7, 110, 170, accent);
                p.Arc(70, 60, 54, 7, 290, 350, accent);
                p.Polygon([new(10, 70), new(26, 86), new(30, 64)], accent);
                break;
            case 3: // power: a bolt
                // The dark bolt is slightly larger than the gold one painted over it, which gives
                // the outline.
                p.Polygon([new(74, 124), new(26, 58), new(60, 58), new(46, 4), new(104, 76), new(68, 76)], Color.FromHex("e0a010"));
                p.Polygon([new(72, 116), new(34, 62), new(64, 62), new(52, 16), new(96, 72), new(64, 72)], Gold);
                break;
            case 4: // backpack
                p.Arc(64, 92, 20, 8, 0, 180, Color.FromHex("7a4a22"));
                p.Box(64, 56, 80, 84, 22, Color.FromHex("7a4a22"));
                p.Box(64, 58, 74, 78, 20, Color.FromHex("b8743a"));
                p.Box(64, 44, 52, 30, 10, Color.FromHex("8e5a2c"));
                break;
            case 5: // truck speed: a gauge
                // The dark half ring is 2 pixels thicker than the coloured bands, which shows as a
                // thin border on both sides of them.
                p.Arc(64, 48, 50, 12, 0, 180, Color.FromHex("3c4650"));
                // Three bands of 60 degrees, counted from the right: red, gold, green. The needle
                // goes 32 right and 34 up, about 47 degrees, so it points into the red, the fast
                // end.
                p.Arc(64, 48, 50, 10, 0, 60, Color.FromHex("ff5a4f"));
                p.Arc(64, 48, 50, 10, 60, 120, Gold);
                p.Arc(64, 48, 50, 10, 120, 180, Color.FromHex("2fbf5a"));
                p.Line(64, 48, 96, 82, 8, Ink);
                p.Circle(64, 48, 10, Ink);
                break;
            case 6: // truck capacity: crates
                foreach (var (x, y) in new[] { (38f, 30f), (90f, 30f), (64f, 78f) })
                {
                    p.Box(x, y, 48, 44, 6, Color.FromHex("8e5a2c"));
                    p.Box(x, y + 2, 44, 40, 5, Color.FromHex("d9a066"));
                    p.Line(x - 16, y - 12, x + 16, y + 16, 5, Color.FromHex("8e5a2c"));
                }
                break;
            default: // truck blades
                Saw(p, 44, 64, 32, Steel, SteelDark);
                Saw(p, 88, 64, 32, Steel, SteelDark);
                break;
        }
        return p.ToSprite("UpgradeIcon_" + index.ToString(CultureInfo.InvariantCulture));
    }));

    /// <summary>The breakthrough picture of tier <paramref name="tier"/> (0–2): a glowing saw in the next tier's colour.</summary>
    public static Sprite Tier(int tier) => Cached("Tier_" + tier.ToString(CultureInfo.InvariantCulture), () => Deferred("Tier_" + tier.ToString(CultureInfo.InvariantCulture), 256, 256, () =>
    {
        var p = new Painter(256, 256);
        // Only the colour lookup is clamped; the number of stars below follows the tier as given.
        var color = Color.FromHex(TierColors[Math.Clamp(tier, 0, TierColors.Length - 1)]);
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart. They end 122 pixels from the centre and are 10 wide,
            // which keeps them just inside the 256 pixel picture.
            var a = i * MathF.PI / 6;
            p.Line(128 + MathF.Cos(a) * 70, 128 + MathF.Sin(a) * 70, 128 + MathF.Cos(a) * 122, 128 + MathF.Sin(a) * 122, 10, color.WithAlpha(0.35f));
        }
        p.Circle(128, 128, 96, color.WithAlpha(0.25f));
        Saw(p, 128, 128, 84, color, color * 0.6f);
        // One star more than the tier, 40 pixels apart and centred: tier 1 puts them at x 108 and
        // 148, tier 2 at 88, 128 and 168. The division has to be in floats, or tier 1 would stand
        // off centre.
        for (var s = 0; s <= tier; s++) p.Star(128 + (s - tier / 2f) * 40, 128, 5, 18, 8, Color.White);
        return p.ToSprite("Tier_" + tier.ToString(CultureInfo.InvariantCulture));
    }));

    // ---- album ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The album picture of entry <paramref name="index"/> (0–74). The first 25 follow the sale unlocks (entries 1
    /// and 2 green, 3 and 4 blue, …, 25 gray; the second of a pair is the prized one with a golden star); the others
    /// cycle through the colours with other leaf shapes.
    /// </summary>
    public static Sprite AlbumPlant(int index)
    {
        // The index counts from 0 but the name from 1, so index 0 is named "1". The sprite carries
        // the bare number, and only the cache key has the prefix.
        var name = (index + 1).ToString(CultureInfo.InvariantCulture);
        return Cached("Album_" + name, () => Deferred(name, 128, 128, () =>
        {
            int family;
            int leaflets;
            var prized = false;
            if (index < 25)
            {
                // Two entries to a colour: indices 0 and 1 give the first colour, 22 and 23 the
                // twelfth, and 24 alone the thirteenth and last.
                family = Math.Min(index / 2, PlantColors.Length - 1);
                // The second of a pair has an odd index. Index 24 has no partner and is even, so
                // it is named separately to be prized too.
                prized = index % 2 == 1 || index == 24;
                leaflets = prized ? 7 : 5;
            }
            else
            {
                // The colour changes with each entry and starts over after 13: indices 25 and 38
                // are both green.
                family = (index - 25) % PlantColors.Length;
                // A full round of colours shares one leaf shape: indices 25 to 37 have 3 leaflets,
                // 38 to 50 have 5, 51 to 63 have 7, and from 64 on 9.
                leaflets = 3 + 2 * ((index - 25) / PlantColors.Length % 4);
            }
            var color = Color.FromHex(PlantColors[family]);
            // An 18 percent tint sets these apart from the first 25. It flips at multiples of 13:
            // index 25 is darkened, 26 to 38 are lightened, 39 to 51 darkened again.
            if (index >= 25) color = Color.Lerp(color, (index / 13) % 2 == 0 ? Color.White : Color.Black, 0.18f);
            var p = new Painter(128, 128);
            Leaf(p, leaflets, color);
            if (prized) p.Star(104, 104, 5, 18, 8, Gold);
            return p.ToSprite(name);
        }));
    }

    /// <summary>A dark leaf: the picture of an entry not yet collected.</summary>
    public static Sprite AlbumSilhouette() => Cached("AlbumSilhouette", () =>
    {
        var p = new Painter(128, 128);
        // The outline is off because the fill is half transparent and a darker pass beneath it
        // would show through. The veins and the stalk are still drawn.
        Leaf(p, 7, Color.FromHex("6d5a48").WithAlpha(0.5f), outline: false);
        return p.ToSprite("AlbumSilhouette");
    });

    /// <summary>
    /// Fans the leaflets out from one base point, longest in the middle, and adds the stalk. The
    /// colour gives both the fill and, at 62 percent, the dark lines.
    /// </summary>
    private static void Leaf(Painter p, int leaflets, Color color, bool outline = true)
    {
        var dark = color * 0.62f;
        var baseX = 64f;
        var baseY = 30f;
        // The angle from upright to the outermost leaflet: 3 leaflets spread from 140 to 40
        // degrees. Counts not listed use 86.
        var spread = leaflets switch { 3 => 50f, 5 => 70f, 7 => 80f, _ => 86f };
        // The first pass paints the outlines of the whole leaf, the second the fills. Doing both
        // per leaflet would let one leaflet's outline cut across its neighbour.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 0 && !outline) continue;
            for (var i = 0; i < leaflets; i++)
            {
                // Runs from -1 at the left leaflet to 1 at the right, so 3 leaflets get -1, 0 and
                // 1. A single leaflet is set to 0, since the formula would divide zero by zero.
                var t = leaflets == 1 ? 0 : i / (float)(leaflets - 1) * 2 - 1;
                var angle = 90 - t * spread;
                // The middle leaflet has the full 44, the outermost 55 percent of it, 24.2; the
                // square makes both sides equal.
                var length = 44 * (1 - 0.45f * t * t);
                var rad = angle * MathF.PI / 180;
                // The centre lies a little less than the leaflet's length away from the base, so
                // the inner ends overlap there and the leaf has no gap in the middle.
                var cx = baseX + MathF.Cos(rad) * length * 0.92f;
                var cy = baseY + MathF.Sin(rad) * length * 0.92f;
                var grow = pass == 0 ? 3f : 0f;
                p.Ellipse(cx, cy, length + grow, 9 * (1 - 0.3f * t * t) + grow, pass == 0 ? dark : color, angle);
                if (pass == 1) p.Line(baseX, baseY, baseX + MathF.Cos(rad) * length * 1.6f, baseY + MathF.Sin(rad) * length * 1.6f, 2, dark.WithAlpha(0.7f));
            }
        }
        p.Line(baseX, baseY, baseX, 6, 6, dark);
    }

    /// <summary>The album's placeholder picture for an entry without one.</summary>
    public static Sprite AlbumPlaceholder() => AlbumSilhouette();

    // ---- licence -----------------------------------------------------------------------------------------------

    /// <summary>The licence reward pictures: 0 dollars, 1 diamonds, 2 larger blade, 3 unlimited capacity, 4 double income, 5 no resistance, 6 diamond pile, 7 dollar pile, 8 the truck.</summary>
    public static List<Sprite> LicenseRewards() =>
    [
        Coin(), Gem(), Booster(0), Booster(1), Booster(2), Booster(3), GemPile(), CoinPile(), Truck(4),
    ];

    /// <summary>A booster badge: 0 larger blade, 1 unlimited capacity, 2 double income, 3 no resistance.</summary>
    public static Sprite Booster(int kind) => Cached("Booster_" + kind.ToString(CultureInfo.InvariantCulture), () => Deferred("Booster_" + kind.ToString(CultureInfo.InvariantCulture), 128, 128, () =>
    {
        var p = new Painter(128, 128);
        string[] plates = ["8e5cd9", "1e88e5", "2fbf5a", "ff8a1f"];
        // The clamp keeps the plate colour in range; a kind beyond 3 gets the last colour and,
        // through the default case, the shield as well.
        var plate = Color.FromHex(plates[Math.Clamp(kind, 0, 3)]);
        p.Circle(64, 60, 58, plate * 0.7f);
        p.Circle(64, 64, 56, plate);
        switch (kind)
        {
            case 0:
                Saw(p, 64, 64, 38, Steel, SteelDark);
                p.Box(98, 98, 30, 10, 4, Color.White);
                p.Box(98, 98, 10, 30, 4, Color.White);
                break;
            case 1:
                // Two rings of radius 18 with centres 36 apart touch at x 64 and form the infinity
                // sign.
                p.Ring(46, 64, 18, 10, Color.White);
                p.Ring(82, 64, 18, 10, Color.White);
                break;
            case 2:
                p.Circle(54, 56, 28, GoldDark);
                p.Circle(54, 60, 26, Gold);
                p.Circle(78, 72, 28, GoldDark);
                p.Circle(78, 76, 26, Gold);
                DollarSign(p, 78, 76, 12, Color.FromHex("a86a08"));
                break;
            default:
                p.Polygon([new(64, 110), new(100, 96), new(96, 54), new(64, 20), new(32, 54), new(28, 96)], Color.White);
                // This polygon stays right of x 64, the shield's middle line, and shades that half
                // to give it a fold.
                p.Polygon([new(64, 100), new(90, 90), new(87, 58), new(64, 32)], Color.FromHex("dfe6ee"));
                break;
        }
        return p.ToSprite("Booster_" + kind.ToString(CultureInfo.InvariantCulture));
    }));

    public static Sprite GemPile() => Cached("GemPile", () =>
    {
        var p = new Painter(128, 128);
        GemShape(p, 36, 44, 0.55f);
        GemShape(p, 92, 44, 0.55f);
        // The third gem is painted last because it overlaps the tops of the two below.
        GemShape(p, 64, 78, 0.65f);
        return p.ToSprite("GemPile");
    });

    public static Sprite CoinPile() => Cached("CoinPile", () =>
    {
        var p = new Painter(128, 128);
        // The stack is built from the bottom up, 12 pixels a coin. Each coin hides the back of the
        // one beneath and leaves its front edge showing.
        for (var i = 0; i < 5; i++)
        {
            p.Ellipse(44, 20 + i * 12, 30, 12, GoldDark);
            p.Ellipse(44, 23 + i * 12, 30, 11, Gold);
        }
        for (var i = 0; i < 3; i++)
        {
            p.Ellipse(88, 20 + i * 12, 30, 12, GoldDark);
            p.Ellipse(88, 23 + i * 12, 30, 11, Gold);
        }
        // The upright coin's lowest point is y 58, where the top of the right stack ends, so it
        // seems to stand on it.
        p.Circle(84, 88, 30, GoldDark);
        p.Circle(84, 91, 28, Gold);
        DollarSign(p, 84, 91, 13, Color.FromHex("a86a08"));
        return p.ToSprite("CoinPile");
    });

    // ---- helpers -----------------------------------------------------------------------------------------------

    private readonly record struct V2(float X, float Y);

    /// <summary>
    /// Scales the points about zero first and then moves them, so cx and cy are not scaled. The
    /// point (-50, 18) at centre (36, 44) with k 0.55 lands on (8.5, 53.9).
    /// </summary>
    private static List<Vector2> Shift(V2[] points, float cx, float cy, float k) =>
        points.Select(v => new Vector2(cx + v.X * k, cy + v.Y * k)).ToList();
}
