using Fernmill.Engine.Storage;

namespace Fernmill.Game.Persistence;

/// <summary>
/// The save entry of the first-time guidance record: the save file "BeginnerGuidance", key "BeginnerGuidance".
/// Each save writes the file out at once. The level-state store owns the record itself.
/// </summary>
public static class BeginnerGuidanceStorage
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public SaveFile? _file;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string FileName = "BeginnerGuidance";
    public const string Key = "BeginnerGuidance";

    private static ref SaveFile? _file => ref G._file;

    public static SaveFile File => _file ??= SaveFile.Open(FileName);

    /// <summary>The file, when something has opened it.</summary>
    public static SaveFile? OpenFile => _file;

    public static bool HasRecord => File.HasKey(Key);

    /// <summary>The stored record, or null when the file holds none.</summary>
    public static T? Load<T>() where T : class => File.HasKey(Key) ? File.Load<T?>(Key, null) : null;

    public static void Save<T>(T record) where T : class
    {
        File.Save(Key, record);
        File.Sync();
    }

    /// <summary>The save files' package defaults outside debug builds: no compression, AES with the configured
    /// password (empty unless set); they apply to every later write-out of a file without its own settings.</summary>
    public static void ApplyDefaultSettings(bool isDebugBuild)
    {
        if (isDebugBuild) return;
        SaveFileSettings.Default.Compression = SaveCompression.None;
        SaveFileSettings.Default.Encryption = SaveEncryption.Aes;
    }

    public static void Reset() => _file = null;
}
