namespace Fernmill.Engine.Storage;

/// <summary>
/// A small store of integer and text preferences in its own save file. Every change is written out at once:
/// preferences change rarely and must survive the process being killed.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string _fileName;
    private readonly SaveFileSettings _settings;
    private readonly string? _keyFileName;
    private SaveFile? _file;

    internal PreferenceStore(string fileName, SaveFileSettings settings, string? keyFileName = null)
    {
        _fileName = fileName;
        _settings = settings;
        _keyFileName = keyFileName;
    }

    /// <summary>The settings the store writes with. The protected store takes its password from its key file
    /// when it opens, unless one is set here first.</summary>
    public SaveFileSettings Settings => _settings;

    private SaveFile File => _file ??= Open();

    private SaveFile Open()
    {
        if (_keyFileName != null && _settings.Password.Length == 0)
        {
            var directory = Path.GetDirectoryName(SaveFile.PathOf(_fileName))!;
            _settings.Password = InstallKey.LoadOrCreate(Path.Combine(directory, _keyFileName));
        }
        var file = SaveFile.Open(_fileName, _settings);
        // Written back at once, like every change here: a file restored from its backup, or read with a former password.
        if (file.IsDirty) file.Sync();
        return file;
    }

    public string FilePath => File.FilePath;

    /// <summary>The file, when something has opened it.</summary>
    public SaveFile? OpenFile => _file;

    public int GetInt(string key, int defaultValue = 0) => File.Load(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => File.Load(key, defaultValue) ?? defaultValue;
    public bool HasKey(string key) => File.HasKey(key);

    public void SetInt(string key, int value) => Write(f => f.Save(key, value));
    public void SetString(string key, string value) => Write(f => f.Save(key, value));
    public void DeleteKey(string key) => Write(f => f.DeleteKey(key));
    public void DeleteAll() => Write(f => f.Clear());

    private void Write(Action<SaveFile> change)
    {
        change(File);
        File.Sync();
    }

    /// <summary>Forgets the open file so the next access reads it again (tests, a changed data folder).</summary>
    internal void Close() => _file = null;
}

/// <summary>
/// The engine preferences ("preferences.sav" in the data folder) and the protected store for the login record
/// ("protected_preferences.sav", AES-encrypted with this install's random key from "protected_preferences.key",
/// both files readable by their owner alone; a file from before the key, encrypted with the empty password, is
/// read once and written again with the key).
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences";
    public const string ProtectedFileName = "protected_preferences";
    public const string ProtectedKeyFileName = "protected_preferences.key";

    /// <summary>The current game's two stores.</summary>
    private sealed class State
    {
        public PreferenceStore Plain = NewPlain();
        public PreferenceStore Protected = NewProtected();
    }

    private static State S => StateRoot.Current.State<State>();

    public static PreferenceStore Plain => S.Plain;
    public static PreferenceStore Protected => S.Protected;

    public static int GetInt(string key, int defaultValue = 0) => Plain.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Plain.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Plain.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Plain.SetString(key, value);
    public static bool HasKey(string key) => Plain.HasKey(key);
    public static void DeleteKey(string key) => Plain.DeleteKey(key);
    public static void DeleteAll() => Plain.DeleteAll();

    private static PreferenceStore NewPlain() => new(FileName, new SaveFileSettings());
    private static PreferenceStore NewProtected() => new(ProtectedFileName,
        new SaveFileSettings { Encryption = SaveEncryption.Aes, OwnerOnly = true, FormerPasswords = [""] }, ProtectedKeyFileName);

    /// <summary>Drops both stores; the next access opens the files again from <see cref="StoragePaths.DataDirectory"/>.</summary>
    public static void Reset() => StateRoot.Current.Set(new State());
}
