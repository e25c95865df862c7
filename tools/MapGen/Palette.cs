using System.Globalization;

namespace Fernmill.MapGen;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Hex(string hex) => new(
        byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    public string Code => $"{R:x2}{G:x2}{B:x2}";
}

/// <summary>The plant colours (colour index 1..13, cheapest first) and the other colours of the pictures.</summary>
public static class Palette
{
    public static readonly string[] Codes =
    [
        "28a60c", "106ebe", "d659ab", "921e91", "de7800", "cf3636", "bcc926",
        "00542a", "000082", "390080", "a20000", "673300", "a2a2a2",
    ];

    private static readonly Rgba[] Plants = Codes.Select(Rgba.Hex).ToArray();

    /// <summary>Land without plants: a light sand that is not a plant colour.</summary>
    public static readonly Rgba Sand = Rgba.Hex("f2dfaa");

    public static Rgba Plant(int index)
    {
        if (index < 1 || index > Plants.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "colour index is 1..13");
        return Plants[index - 1];
    }

    /// <summary>The colour index of a plant colour, 0 for any other colour.</summary>
    public static int IndexOf(byte r, byte g, byte b)
    {
        for (int k = 0; k < Plants.Length; k++)
            if (Plants[k].R == r && Plants[k].G == g && Plants[k].B == b) return k + 1;
        return 0;
    }
}
