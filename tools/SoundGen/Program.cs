using Fernmill.Engine.Audio;
using Fernmill.Game.Audio;
using Fernmill.Tools.SoundGen;

// Writes the game's sounds (22,050 Hz, mono, 16-bit WAV) into content/audio, or into the folder given.
// The output is the same on every run, so the committed files can be checked by running it again.
const int Rate = 22050;
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content", AudioContent.AudioFolder);
Directory.CreateDirectory(outDir);
var synth = new Synth(Rate);

var clips = new Dictionary<AudiosName, float[]>
{
    [AudiosName.Idle] = Sounds.EngineHum(synth),
    [AudiosName.CutWeed] = Sounds.CuttingWhirr(synth),
    [AudiosName.ObtainDollar] = Sounds.Coin(synth),
    [AudiosName.GetOneStar] = Sounds.Star(synth),
    [AudiosName.Cheer] = Sounds.Cheer(synth),
    [AudiosName.ButtonAndUpgrade] = Sounds.ButtonClick(synth),
    [AudiosName.BoosterDrop] = Sounds.BoosterDrop(synth),
    [AudiosName.OnBoatToNextLevel] = Sounds.Boat(synth),
    [AudiosName.Music] = Sounds.Music(synth),
};

long total = 0;
foreach (var (name, samples) in clips.OrderBy(c => c.Key))
{
    var file = Path.Combine(outDir, AudioContent.Files[name]);
    var bytes = WavCodec.Encode(new AudioClip(name.ToString(), Synth.ToPcm(samples), Rate));
    File.WriteAllBytes(file, bytes);
    total += bytes.Length;
    Console.WriteLine($"{AudioContent.Files[name],-24} {samples.Length / (float)Rate,6:0.00} s {bytes.Length / 1024,6} KiB");
}
Console.WriteLine($"{"total",-24} {"",8} {total / 1024,6} KiB");
return 0;

static string FindRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Fernmill.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run inside the repository, or pass the output folder");
}

/// <summary>The designs. Loops use frequencies that fit a whole number of times into their length, or are rendered
/// circularly, so they repeat without a click.</summary>
internal static class Sounds
{
    private static readonly (float, float)[] Sine = [(1f, 1f)];
    private static readonly (float, float)[] Bell = [(1f, 1f), (2f, 0.28f), (3f, 0.08f), (4.2f, 0.05f)];
    private static readonly (float, float)[] Pluck = [(1f, 1f), (2f, 0.35f), (3f, 0.12f), (4f, 0.05f)];
    private static readonly (float, float)[] Pad = [(1f, 1f), (2f, 0.18f), (3f, 0.05f)];
    private static readonly (float, float)[] Horn = [(1f, 1f), (2f, 0.5f), (3f, 0.3f), (4f, 0.16f), (5f, 0.08f)];

    /// <summary>A soft, low engine hum: 48 Hz and its harmonics, pulsing at 12 Hz like a small motor, 2 s loop.</summary>
    public static float[] EngineHum(Synth s)
    {
        const float length = 2f;
        var buf = s.Buffer(length);
        (float Hz, float Weight)[] parts = [(48f, 1f), (96f, 0.7f), (144f, 0.45f), (192f, 0.25f), (288f, 0.1f)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / s.Rate;
            var v = 0.0;
            foreach (var (hz, w) in parts) v += Math.Sin(2 * Math.PI * hz * t) * w;
            var pulse = 0.78 + 0.22 * Math.Sin(2 * Math.PI * 12 * t);
            var swell = 0.92 + 0.08 * Math.Sin(2 * Math.PI * 0.5 * t);
            buf[i] = (float)(v * pulse * swell);
        }
        var rumble = s.LowPass(Synth.Noise(buf.Length, 11), 180f, circular: true);
        Synth.Normalize(rumble, 1f);
        Synth.Mix(buf, rumble, 0.12f);
        Synth.Normalize(buf, 0.24f);
        return buf;
    }

    /// <summary>The cutting whirr: a spinning blade's tone with grass rustling through it, beating 25 times a second, 1 s loop.</summary>
    public static float[] CuttingWhirr(Synth s)
    {
        const float length = 1f;
        var buf = s.Buffer(length);
        var rustle = s.BandPass(Synth.Noise(buf.Length, 29), 900f, 3200f, circular: true);
        Synth.Normalize(rustle, 1f);
        (float Hz, float Weight)[] parts = [(150f, 1f), (300f, 0.45f), (450f, 0.2f), (75f, 0.35f)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / s.Rate;
            var tone = 0.0;
            foreach (var (hz, w) in parts) tone += Math.Sin(2 * Math.PI * hz * t) * w;
            var beat = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 25 * t);
            buf[i] = (float)(tone * (0.7 + 0.3 * beat) * 0.6 + rustle[i] * beat * 0.5);
        }
        var smooth = s.LowPass(buf, 4000f, circular: true);
        Synth.Normalize(smooth, 0.3f);
        return smooth;
    }

    /// <summary>A two-note coin chime, 0.3 s.</summary>
    public static float[] Coin(Synth s)
    {
        var buf = s.Buffer(0.3f);
        s.Note(buf, 0f, 987.77f, 0.09f, 0.7f, new Envelope(0.002f, 0.05f, 0f, 0.01f), Bell);
        s.Note(buf, 0.06f, 1318.5f, 0.24f, 1f, new Envelope(0.002f, 0.08f, 0f, 0.04f), Bell);
        s.Fade(buf);
        Synth.Normalize(buf, 0.42f);
        return buf;
    }

    /// <summary>A rising bell arpeggio, C5 E5 G5 C6, 0.75 s.</summary>
    public static float[] Star(Synth s)
    {
        var buf = s.Buffer(0.75f);
        float[] notes = [523.25f, 659.26f, 783.99f, 1046.5f];
        for (var i = 0; i < notes.Length; i++)
            s.Note(buf, i * 0.075f, notes[i], 0.75f - i * 0.075f, 0.8f + i * 0.08f, new Envelope(0.003f, 0.18f, 0f, 0.08f), Bell);
        s.Fade(buf, outSeconds: 0.05f);
        Synth.Normalize(buf, 0.5f);
        return buf;
    }

    /// <summary>The third star: a bright fanfare into a held C major chord, with a patter of soft claps, 1.7 s.</summary>
    public static float[] Cheer(Synth s)
    {
        const float length = 1.7f;
        var buf = s.Buffer(length);
        float[] run = [392f, 523.25f, 659.26f, 783.99f];
        for (var i = 0; i < run.Length; i++)
            s.Note(buf, i * 0.07f, run[i], 0.3f, 0.6f, new Envelope(0.003f, 0.1f, 0f, 0.05f), Pluck);
        float[] chord = [523.25f, 659.26f, 783.99f, 1046.5f];
        foreach (var f in chord)
            s.Note(buf, 0.28f, f, length - 0.28f, 0.35f, new Envelope(0.04f, 0.6f, 0.25f, 0.5f), Pad, vibratoHz: 5.5f, vibratoDepth: 0.004f);

        // Claps: short bursts of band-passed noise, thick at first and thinning out.
        var noise = s.BandPass(Synth.Noise(buf.Length, 7), 700f, 2600f);
        Synth.Normalize(noise, 1f);
        var rng = new Random(5);
        for (var k = 0; k < 46; k++)
        {
            var at = 0.25f + MathF.Pow((float)rng.NextDouble(), 1.6f) * 1.25f;
            var gain = 0.22f * (1f - (at - 0.25f) / 1.4f) * (0.6f + 0.4f * (float)rng.NextDouble());
            var start = s.At(at);
            var n = s.At(0.03f);
            for (var i = 0; i < n && start + i < buf.Length; i++)
                buf[start + i] += noise[start + i] * gain * MathF.Exp(-i / (0.006f * s.Rate));
        }
        s.Fade(buf, outSeconds: 0.15f);
        Synth.Normalize(buf, 0.55f);
        return buf;
    }

    /// <summary>A soft tick for buttons: a short falling blip, 0.07 s.</summary>
    public static float[] ButtonClick(Synth s)
    {
        var buf = s.Buffer(0.07f);
        s.Note(buf, 0f, 1500f, 0.07f, 1f, new Envelope(0.001f, 0.014f, 0f, 0.01f), [(1f, 1f), (2f, 0.15f)], glideTo: 700f);
        s.Note(buf, 0f, 420f, 0.05f, 0.35f, new Envelope(0.001f, 0.012f, 0f, 0.01f), Sine);
        s.Fade(buf, 0.001f, 0.01f);
        Synth.Normalize(buf, 0.4f);
        return buf;
    }

    /// <summary>A booster falling in: a falling whistle that lands with a soft thump and a sparkle, 0.6 s.</summary>
    public static float[] BoosterDrop(Synth s)
    {
        var buf = s.Buffer(0.6f);
        s.Note(buf, 0f, 1200f, 0.3f, 0.5f, new Envelope(0.02f, 1f, 1f, 0.05f), [(1f, 1f), (2f, 0.1f)], glideTo: 380f);
        s.Note(buf, 0.28f, 90f, 0.25f, 1f, new Envelope(0.002f, 0.06f, 0f, 0.05f), [(1f, 1f), (2f, 0.3f)], glideTo: 55f);
        s.Note(buf, 0.3f, 1567.98f, 0.3f, 0.35f, new Envelope(0.002f, 0.09f, 0f, 0.05f), Bell);
        s.Note(buf, 0.36f, 2093f, 0.24f, 0.25f, new Envelope(0.002f, 0.07f, 0f, 0.05f), Bell);
        s.Fade(buf, outSeconds: 0.04f);
        Synth.Normalize(buf, 0.5f);
        return buf;
    }

    /// <summary>A boat horn on a fifth (C3 and G3), mellow and short, over a wash of water, 1.5 s.</summary>
    public static float[] Boat(Synth s)
    {
        const float length = 1.5f;
        var buf = s.Buffer(length);
        var env = new Envelope(0.12f, 0.5f, 0.7f, 0.45f);
        s.Note(buf, 0.05f, 130.81f, 1.3f, 0.6f, env, Horn, vibratoHz: 4.5f, vibratoDepth: 0.003f);
        s.Note(buf, 0.05f, 196f, 1.3f, 0.45f, env, Horn, vibratoHz: 4.5f, vibratoDepth: 0.003f);
        var horn = s.LowPass(buf, 1400f);
        var water = s.LowPass(Synth.Noise(buf.Length, 3), 500f);
        Synth.Normalize(water, 1f);
        for (var i = 0; i < water.Length; i++)
        {
            var t = (float)i / s.Rate;
            horn[i] += water[i] * 0.12f * MathF.Sin(MathF.PI * t / length);
        }
        s.Fade(horn, 0.005f, 0.1f);
        Synth.Normalize(horn, 0.45f);
        return horn;
    }

    /// <summary>
    /// A calm 16-second loop at 60 beats a minute: soft pads on Cmaj7, Am7, Fmaj7 and G6, a plucked bass on the
    /// first and third beats, and a sparse pentatonic melody. Rendered circularly, so the last chord's tail
    /// sounds into the first bar and the loop has no seam.
    /// </summary>
    public static float[] Music(Synth s)
    {
        const float beat = 1f;
        var buf = s.Buffer(16 * beat);
        float[][] chords =
        [
            [261.63f, 329.63f, 392f, 493.88f],  // C E G B
            [220f, 261.63f, 329.63f, 392f],     // A C E G
            [174.61f, 220f, 261.63f, 329.63f],  // F A C E
            [196f, 246.94f, 293.66f, 329.63f],  // G B D E
        ];
        float[] bass = [65.41f, 55f, 87.31f, 98f];
        var padEnv = new Envelope(0.9f, 2.5f, 0.55f, 1.2f);
        for (var bar = 0; bar < 4; bar++)
        {
            var start = bar * 4 * beat;
            foreach (var f in chords[bar]) s.Note(buf, start, f, 4 * beat + 1.2f, 0.16f, padEnv, Pad, wrap: true, vibratoHz: 0.3f, vibratoDepth: 0.002f);
            s.Note(buf, start, bass[bar], 1.8f, 0.5f, new Envelope(0.01f, 0.5f, 0f, 0.4f), Pluck, wrap: true);
            s.Note(buf, start + 2 * beat, bass[bar] * 1.5f, 1.5f, 0.35f, new Envelope(0.01f, 0.45f, 0f, 0.4f), Pluck, wrap: true);
        }

        // Melody: (beat, note) on C major pentatonic, gentle plucks with a long ring.
        (float Beat, float Hz)[] melody =
        [
            (0.5f, 659.26f), (1.5f, 783.99f), (2f, 880f), (3f, 783.99f),
            (4.5f, 659.26f), (5f, 587.33f), (6f, 523.25f), (7.5f, 587.33f),
            (8.5f, 523.25f), (9f, 440f), (10f, 523.25f), (11f, 587.33f),
            (12.5f, 659.26f), (13f, 587.33f), (14f, 493.88f), (15f, 587.33f),
        ];
        foreach (var (b, f) in melody)
            s.Note(buf, b * beat, f, 1.6f, 0.22f, new Envelope(0.008f, 0.45f, 0f, 0.5f), Pluck, wrap: true);

        var warm = s.LowPass(buf, 2500f, circular: true);
        Synth.Normalize(warm, 0.6f);
        return warm;
    }
}
