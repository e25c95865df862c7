/*
 * Checks the shipped sound files twice over: as raw WAV data decoded straight from the content
 * folder, and as clips loaded through the catalogue and the audio system. The first tests read
 * samples through Read and measure length, loudness and loop seams. The loading tests call
 * AudioContent.Register before StartAudio, because the loading routine takes its clips from the
 * catalogue. AudioContent.Files ties the parts together, as it maps each sound name to its file
 * name.
 */
using Fernmill.Engine.Audio;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Audio;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Audio;

/// <summary>The committed sound files.</summary>
public sealed class AudioContentTests : AudioHost
{
    private static readonly string Folder = Path.Combine(RepoPaths.Content, AudioContent.AudioFolder);
    private static readonly AudiosName[] Loops = [AudiosName.Idle, AudiosName.CutWeed, AudiosName.Music];

    private static AudioClip Read(AudiosName name) =>
        WavCodec.Decode(File.ReadAllBytes(Path.Combine(Folder, AudioContent.Files[name])), name.ToString());

    public static TheoryData<AudiosName> Names => new(Enum.GetValues<AudiosName>());

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_has_a_file_of_small_clean_mono_audio(AudiosName name)
    {
        var clip = Read(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        if (name == AudiosName.Music) Assert.InRange(clip.Length, 8f, 30f);
        else if (Loops.Contains(name)) Assert.InRange(clip.Length, 0.5f, 4f);
        else Assert.InRange(clip.Length, 0.03f, 2f);

        var samples = clip.Samples;
        var peak = 0;
        // Samples are widened to int before Math.Abs, which throws for a short of -32768.
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        // Integer division makes the accepted range 3276 to 26213.
        Assert.InRange(peak, 32767 / 10, 32767 * 8 / 10); // audible, and well clear of clipping
        if (!Loops.Contains(name))
        {
            Assert.InRange(Math.Abs((int)samples[0]), 0, 64);    // starts and ends on silence: no click
            Assert.InRange(Math.Abs((int)samples[^1]), 0, 64);
        }
    }

    [Theory]
    [InlineData(AudiosName.Idle)]
    [InlineData(AudiosName.CutWeed)]
    [InlineData(AudiosName.Music)]
    public void Loops_join_without_a_click(AudiosName name)
    {
        var s = Read(name).Samples;
        // The seam is judged against the clip's own sample-to-sample steps, so a noisy loop may
        // jump further than a smooth one. One second at 22050 Hz gives 22049 steps, and the sorted
        // step at index 21828 is the limit.
        var steps = new int[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"the seam jumps {Math.Abs(s[0] - s[^1])}, more than 99% of the clip's own steps ({typical})");
    }

    [Fact]
    public void The_audio_folder_holds_just_the_table_s_files_and_stays_small()
    {
        // Both lists are sorted because neither the directory nor the table promises an order.
        // Comparing them whole makes a stray file fail as surely as a missing one.
        var files = Directory.GetFiles(Folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(AudioContent.Files.Values.Order().ToArray(), files);
        Assert.True(Directory.GetFiles(Folder).Sum(f => new FileInfo(f).Length) < 3 * 1024 * 1024);
    }

    [Fact]
    public void The_registered_content_loads_every_sound_without_a_warning()
    {
        var keys = AudioContent.Register(Catalogue, RepoPaths.Content);
        Assert.Equal(Enum.GetNames<AudiosName>().Order(), keys.Order());
        // Capture starts after registration, so the empty log speaks for the loading alone.
        using var log = Log.Capture();
        StartAudio();
        Assert.Empty(log.Lines);
        Assert.Equal(Enum.GetNames<AudiosName>().Order(), AudioSystem.DicAudioClips.Keys.Order());
        Assert.True(Audible(AudiosName.Music));
    }

    [Fact]
    public void A_missing_file_fails_only_its_own_clip_naming_it()
    {
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, AudioContent.AudioFolder));
        // Cheer's file is left out of the copy, yet its name must still appear in an error, and
        // the clip count must fall by exactly one.
        foreach (var (name, file) in AudioContent.Files)
            if (name != AudiosName.Cheer) File.Copy(Path.Combine(Folder, file), Path.Combine(dir, AudioContent.AudioFolder, file));
        AudioContent.Register(Catalogue, dir);
        using var log = Log.Capture();
        StartAudio();
        Assert.Contains(log.Errors, e => e.Contains("\"Cheer\"") && e.Contains("cheer.wav"));
        Assert.Equal(Enum.GetValues<AudiosName>().Length - 1, AudioSystem.DicAudioClips.Count);
    }

    [Fact]
    public void A_content_folder_without_audio_registers_nothing()
    {
        Assert.Empty(AudioContent.Register(Catalogue, DataDir));
    }
}
