/*
 * Checks the WAVE codec in two ways: a clip is encoded and decoded again, and byte arrays built by
 * hand cover layouts and faults that a round trip would not reach. Riff wraps finished chunks in
 * the file header, Chunk frames one body, and Fmt fills a format body and frames it through Chunk.
 * Chunks land in the file in argument order, which is how the data-before-format case is made.
 */
using System.Buffers.Binary;
using System.Text;
using Fernmill.Engine.Audio;

namespace Fernmill.Engine.Tests.Audio;

public sealed class WavCodecTests
{
    [Fact]
    public void Encoded_clip_reads_back_sample_for_sample()
    {
        // Eight interleaved samples on two channels make 4 frames. The two extremes and the
        // negative values would expose a lost sign or swapped bytes.
        var samples = new short[] { 0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 7 };
        var clip = new AudioClip("c", samples, 22050, channels: 2);
        var back = WavCodec.Decode(WavCodec.Encode(clip), "c");
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(2, back.Channels);
        Assert.Equal(4, back.Frames);
        Assert.Equal(samples, back.Samples.ToArray());
        Assert.Equal(4f / 22050, back.Length, 6);
    }

    [Fact]
    public void Reads_8_bit_samples_and_skips_other_chunks_with_their_padding()
    {
        // fmt, then an odd-sized "LIST" chunk (padded to even), then the data.
        var file = Riff(Fmt(format: 1, channels: 1, rate: 8000, bits: 8), Chunk("LIST", [1, 2, 3]), Chunk("data", [128, 255, 0]));
        var clip = WavCodec.Decode(file, "eight");
        Assert.Equal(8000, clip.SampleRate);
        // 8-bit WAVE samples are unsigned around 128, so each becomes (value - 128) << 8: 128
        // gives 0, 255 gives 32512 and 0 gives -32768.
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8 }, clip.Samples.ToArray());
    }

    [Fact]
    public void Reads_the_extensible_format_when_it_holds_pcm()
    {
        // The first 16 bytes are laid out as in the plain format body. The byte rate at 8 and the
        // block size at 12 stay zero, so this file decodes only if the reader does not depend on
        // them.
        var fmt = new byte[40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 11025);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 1); // sub-format: PCM
        var clip = WavCodec.Decode(Riff(Chunk("fmt ", fmt), Chunk("data", [0x10, 0x00])), "ext");
        Assert.Equal(new short[] { 16 }, clip.Samples.ToArray());
    }

    /// <summary>
    /// Each row holds a label for the test name, the file bytes, and a fragment the error message
    /// must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not a wave file", Encoding.ASCII.GetBytes("OggS and then some more bytes"), "not a WAVE file" },
        { "float samples", Riff(Fmt(format: 3, channels: 1, rate: 8000, bits: 32), Chunk("data", new byte[8])), "only uncompressed PCM" },
        { "24-bit samples", Riff(Fmt(format: 1, channels: 1, rate: 8000, bits: 24), Chunk("data", new byte[6])), "24-bit" },
        { "six channels", Riff(Fmt(format: 1, channels: 6, rate: 8000, bits: 16), Chunk("data", new byte[12])), "6 channels" },
        { "data before format", Riff(Chunk("data", new byte[4]), Fmt(format: 1, channels: 1, rate: 8000, bits: 16)), "before the format" },
        { "no data chunk", Riff(Fmt(format: 1, channels: 1, rate: 8000, bits: 16)), "no data chunk" },
        { "chunk past the end", Truncated(), "past the end" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_fail_with_the_clip_name_and_the_reason(string _, byte[] file, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(file, "Cheer"));
        Assert.Contains("Cheer", e.Message);
        Assert.Contains(reason, e.Message);
    }

    private static byte[] Truncated()
    {
        // 100 samples of 16 bits take 200 bytes; dropping the file's last 50 leaves a chunk header
        // that promises more than remains.
        var file = WavCodec.Encode(new AudioClip("t", new short[100], 8000));
        return file[..^50];
    }

    private static byte[] Fmt(ushort format, ushort channels, uint rate, ushort bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), rate);
        // Bytes per second, then bytes per frame below: 8000 Hz mono at 16 bits gives 16000 and 2.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8u);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        return Chunk("fmt ", b);
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        // An odd body gets one zero byte so the next chunk starts on an even offset. The size
        // field keeps the real length: 3 bytes are stored as 4 but declared as 3.
        var padded = body.Length + (body.Length & 1);
        var b = new byte[8 + padded];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size counts what follows the field itself: 4 bytes for "WAVE" plus the chunks,
        // so the file length minus 8.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(b, 8);
        body.CopyTo(b, 12);
        return b;
    }
}
