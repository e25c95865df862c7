/*
 * Turns WAVE bytes into an AudioClip and a clip back into WAVE bytes, all in memory and with no
 * state kept between calls. Decoding walks the chunks in file order, takes the layout from the
 * format chunk, and returns at the first data chunk, so whatever follows that chunk is not read.
 * Samples are widened to 16 bits on the way in, so an 8-bit file that is decoded and encoded again
 * comes out as 16-bit.
 */
using System.Buffers.Binary;

namespace Fernmill.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files holding uncompressed 8- or 16-bit PCM, mono or stereo.</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file; fails with <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !Is(file, 0, "RIFF") || !Is(file, 8, "WAVE"))
            throw new InvalidDataException($"\"{name}\" is not a WAVE file");
        int? channels = null, rate = null, bits = null;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            var body = offset + 8;
            // The loop condition keeps body within the file, so the subtraction cannot go
            // negative. Comparing unsigned, before any cast, rejects sizes above int.MaxValue; the
            // casts to int below rely on this.
            if (size > (uint)(file.Length - body)) throw new InvalidDataException($"\"{name}\": a chunk runs past the end of the file");
            var chunk = file.Slice(body, (int)size);
            if (Is(file, offset, "fmt "))
            {
                if (chunk.Length < 16) throw new InvalidDataException($"\"{name}\": the format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                // The extensible layout keeps the real format code in the first two bytes of its
                // sub-format field, at byte 24. A chunk too short to hold it keeps 0xFFFE and is
                // rejected below.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != FormatPcm) throw new InvalidDataException($"\"{name}\": only uncompressed PCM is read (format {format})");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (channels is < 1 or > 2) throw new InvalidDataException($"\"{name}\": {channels} channels (mono or stereo only)");
                if (bits is not (8 or 16)) throw new InvalidDataException($"\"{name}\": {bits}-bit samples (8 or 16 only)");
                // A stored rate above int.MaxValue has turned negative in the cast, so this check
                // catches it as well as zero.
                if (rate <= 0) throw new InvalidDataException($"\"{name}\": the sample rate is {rate}");
            }
            else if (Is(file, offset, "data"))
            {
                if (channels is not { } ch || rate is not { } sr || bits is not { } b)
                    throw new InvalidDataException($"\"{name}\": the data chunk comes before the format chunk");
                return new AudioClip(name, ReadSamples(chunk, b, ch), sr, ch);
            }
            offset = body + (int)size + (int)(size & 1); // chunks are padded to an even size
        }
        throw new InvalidDataException($"\"{name}\" has no {(channels == null ? "format" : "data")} chunk");
    }

    /// <summary>A 16-bit PCM file of the clip.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        Write(span, 0, "RIFF");
        // The RIFF size leaves out the tag and the size field itself, 8 bytes: 100 samples make a
        // 244-byte file with 236 here.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        Write(span, 8, "WAVE");
        Write(span, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Write(span, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return file;
    }

    private static short[] ReadSamples(ReadOnlySpan<byte> data, int bits, int channels)
    {
        var bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame, which the AudioClip constructor would
        // refuse: 7 bytes of 16-bit stereo give one frame, 2 samples.
        var frames = data.Length / (bytesPerSample * channels);
        var samples = new short[frames * channels];
        // For 8-bit input, byte 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = bits == 16
                ? BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..])
                : (short)((data[i] - 128) << 8); // 8-bit samples are unsigned around 128
        return samples;
    }

    /// <summary>
    /// Needs four readable bytes from the given position; Decode checks the length before each
    /// call.
    /// </summary>
    private static bool Is(ReadOnlySpan<byte> file, int at, string tag) =>
        file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];

    private static void Write(Span<byte> file, int at, string tag)
    {
        for (var i = 0; i < 4; i++) file[at + i] = (byte)tag[i];
    }
}
