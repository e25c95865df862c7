/*
 * Encodes a raw RGBA buffer as a PNG file, with the platform's zlib stream doing the compression.
 * Write puts out the signature and then the header, pixel and end chunks in that order, each
 * framed by WriteChunk with its length and checksum. Before compression, Filter is run over a row
 * once per PNG filter type, and the output with the lowest score is kept. The checksum table is
 * built once, when the type is initialised, and is only read after that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Fernmill.MapGen;

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, per-row filter chosen by the smallest sum.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes <paramref name="rgba"/> (rows top first, 4 bytes per pixel) as a PNG file.</summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero, which selects deflate, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type RGBA
        WriteChunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // This stream must be disposed before raw is read, because disposal flushes the last
        // compressed bytes and the zlib trailer; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            // Starts as zeros, the row PNG assumes above the first one. The swap at the end of the
            // loop passes on the unfiltered row, since filters predict from original bytes.
            var prev = new byte[stride];
            var row = new byte[stride];
            var best = new byte[stride];
            var trial = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                Array.Copy(rgba, y * stride, row, 0, stride);
                byte bestFilter = 0;
                long bestScore = long.MaxValue;
                for (byte f = 0; f < 5; f++)
                {
                    long score = Filter(f, row, prev, trial);
                    // On a tie the lower filter number stays. The copy is needed because the next
                    // trial overwrites the buffer.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestFilter = f;
                        Array.Copy(trial, best, stride);
                    }
                }
                z.WriteByte(bestFilter);
                z.Write(best);
                (prev, row) = (row, prev);
            }
        }
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    private static long Filter(byte type, byte[] row, byte[] prev, byte[] output)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Four bytes back is the same channel of the pixel to the left; beyond the left edge
            // it counts as 0.
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prev[i];
            int c = i >= 4 ? prev[i - 4] : 0;
            int predictor = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256, which the decoder undoes. A byte of 3 with
            // predictor 5 gives 254, scored below as 2, its distance from zero.
            byte v = (byte)(row[i] - predictor);
            output[i] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The tie order a, b, c is fixed by PNG, so changing it would corrupt decoded pixels. With
        // a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b wins.
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. It runs on from one array to the
        // next and is inverted only at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
