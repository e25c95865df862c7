using Fernmill.Engine.Assets;
using Fernmill.Engine.Audio;

namespace Fernmill.Game.Audio;

/// <summary>
/// The sound files of the content folder's "audio" directory: one WAV file per <see cref="AudiosName"/>, registered
/// in the asset catalogue under the member's name with the label "Audios". A file is read and decoded in the
/// background when its clip is loaded, so a missing or broken file fails that one load, naming the clip.
/// </summary>
public static class AudioContent
{
    public const string AudioFolder = "audio";

    /// <summary>Which file holds which sound.</summary>
    public static readonly IReadOnlyDictionary<AudiosName, string> Files = new Dictionary<AudiosName, string>
    {
        [AudiosName.BoosterDrop] = "booster_drop.wav",
        [AudiosName.ButtonAndUpgrade] = "button_click.wav",
        [AudiosName.Cheer] = "cheer.wav",
        [AudiosName.CutWeed] = "cutting_whirr_loop.wav",
        [AudiosName.GetOneStar] = "star.wav",
        [AudiosName.Idle] = "engine_hum_loop.wav",
        [AudiosName.ObtainDollar] = "coin.wav",
        [AudiosName.OnBoatToNextLevel] = "boat.wav",
        [AudiosName.Music] = "music_loop.wav",
    };

    /// <summary>Registers every sound of <see cref="Files"/> when <paramref name="contentDir"/> has an "audio"
    /// folder; returns the keys registered.</summary>
    public static List<string> Register(AssetCatalogue catalogue, string contentDir)
    {
        var keys = new List<string>();
        var folder = Path.Combine(contentDir, AudioFolder);
        if (!Directory.Exists(folder)) return keys;
        foreach (var (name, file) in Files.OrderBy(p => p.Key))
        {
            var key = name.ToString();
            var path = Path.Combine(folder, file);
            catalogue.Register(key, () => Task.Run(() => Read(key, path)), AudioSystem.AudiosLabel);
            keys.Add(key);
        }
        return keys;
    }

    private static AudioClip Read(string key, string path)
    {
        if (!File.Exists(path)) throw new AssetException($"the clip \"{key}\" has no file {path}");
        try
        {
            return WavCodec.Decode(File.ReadAllBytes(path), key);
        }
        catch (InvalidDataException e)
        {
            throw new AssetException($"the clip \"{key}\" ({path}) does not read: {e.Message}", e);
        }
    }
}
