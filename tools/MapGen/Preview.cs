/*
 * Lays square pictures out in a grid, row by row, and writes the sheet through Png.Write, so the
 * source rows must be top first.
 */
namespace Fernmill.MapGen;

/// <summary>Contact sheets for looking over a run: pictures scaled to one cell each, on a sea-blue background.</summary>
public static class Preview
{
    public static void Sheet(string path, IReadOnlyList<(byte[] Rows, int Side)> pictures, int cell = 200, int columns = 5)
    {
        // Rounds up so that a part-filled last row gets its space: 21 pictures in 5 columns need 5
        // rows.
        int rows = (pictures.Count + columns - 1) / columns, gap = 6;
        int w = columns * (cell + gap) + gap, h = rows * (cell + gap) + gap;
        var sheet = new byte[w * h * 4];
        for (int k = 0; k < sheet.Length; k += 4) { sheet[k] = 40; sheet[k + 1] = 90; sheet[k + 2] = 140; sheet[k + 3] = 255; }
        for (int p = 0; p < pictures.Count; p++)
        {
            var (src, side) = pictures[p];
            int ox = gap + (p % columns) * (cell + gap), oy = gap + (p / columns) * (cell + gap);
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                // Nearest-pixel scaling; integer division keeps the index below side, as x=199
                // with side 64 and cell 200 gives 63.
                int sx = x * side / cell, sy = y * side / cell, s = (sy * side + sx) * 4, d = ((oy + y) * w + ox + x) * 4;
                double a = src[s + 3] / 255.0;
                for (int c = 0; c < 3; c++) sheet[d + c] = (byte)Math.Round(src[s + c] * a + sheet[d + c] * (1 - a));
            }
        }
        Png.Write(path, w, h, sheet);
    }
}
