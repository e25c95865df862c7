namespace Fernmill.Tools.SoundGen;

/// <summary>
/// A small additive synthesiser over float buffers. Loops are rendered circularly: whatever runs past the end of
/// the buffer wraps to its start, so the seam is continuous.
/// </summary>
public sealed class Synth(int sampleRate)
{
    public int Rate { get; } = sampleRate;

    public float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    public int At(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Adds a tone of <paramref name="partials"/> (multiple of the frequency, weight) under an envelope.
    /// <paramref name="glideTo"/> bends the pitch exponentially to that frequency over the note.</summary>
    public void Note(float[] buf, float start, float freq, float length, float gain, Envelope env,
        (float Multiple, float Weight)[] partials, bool wrap = false, float glideTo = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var n = At(length);
        var s0 = At(start);
        var phases = new double[partials.Length];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var f = glideTo > 0 ? freq * MathF.Pow(glideTo / freq, t / length) : freq;
            if (vibratoHz > 0) f *= 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            var v = 0.0;
            for (var p = 0; p < partials.Length; p++)
            {
                phases[p] += 2 * Math.PI * f * partials[p].Multiple / Rate;
                v += Math.Sin(phases[p]) * partials[p].Weight;
            }
            var index = s0 + i;
            if (wrap) index %= buf.Length;
            else if (index >= buf.Length) break;
            buf[index] += (float)v * gain * env.At(t, length);
        }
    }

    /// <summary>White noise from a fixed seed.</summary>
    public static float[] Noise(int length, uint seed)
    {
        var x = seed == 0 ? 2463534242u : seed;
        var buf = new float[length];
        for (var i = 0; i < length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            buf[i] = (x / (float)uint.MaxValue) * 2f - 1f;
        }
        return buf;
    }

    /// <summary>One-pole low-pass at <paramref name="cutoff"/> Hz; circular for loops (the filter state wraps).</summary>
    public float[] LowPass(float[] input, float cutoff, bool circular = false)
    {
        var a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
        var output = new float[input.Length];
        var y = 0f;
        var passes = circular ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
            for (var i = 0; i < input.Length; i++)
            {
                y += a * (input[i] - y);
                output[i] = y;
            }
        return output;
    }

    /// <summary>Band of noise between two cutoffs (difference of two low-passes).</summary>
    public float[] BandPass(float[] input, float low, float high, bool circular = false)
    {
        var hi = LowPass(input, high, circular);
        var lo = LowPass(input, low, circular);
        for (var i = 0; i < hi.Length; i++) hi[i] -= lo[i];
        return hi;
    }

    public static void Mix(float[] into, float[] add, float gain, int offset = 0, bool wrap = false)
    {
        for (var i = 0; i < add.Length; i++)
        {
            var index = offset + i;
            if (wrap) index %= into.Length;
            else if (index >= into.Length) break;
            into[index] += add[i] * gain;
        }
    }

    /// <summary>Short fades at both ends so a one-shot starts and ends on silence.</summary>
    public void Fade(float[] buf, float inSeconds = 0.003f, float outSeconds = 0.02f)
    {
        var fi = Math.Min(At(inSeconds), buf.Length);
        for (var i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        var fo = Math.Min(At(outSeconds), buf.Length);
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)i / fo;
    }

    /// <summary>Scales to the given peak (of full scale).</summary>
    public static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    public static short[] ToPcm(float[] buf)
    {
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * 32767f), -32767f, 32767f);
        return pcm;
    }
}

/// <summary>A linear attack, then an exponential decay toward a sustain level, and a linear release at the end.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain = 0f, float Release = 0.01f)
{
    public float At(float t, float length)
    {
        var level = t < Attack ? t / Attack : Sustain + (1f - Sustain) * MathF.Exp(-(t - Attack) / Math.Max(Decay, 1e-4f));
        var untilEnd = length - t;
        if (untilEnd < Release) level *= Math.Max(0f, untilEnd / Release);
        return level;
    }
}
