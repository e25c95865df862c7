namespace Fernmill.Engine.Storage;

/// <summary>
/// A small store of integer and text preferences in its own save file. Every change is written out at once:
/// preferences change rarely and must survive the process being killed.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string _fileName;
    private readonly SaveFileSettings _settings;
    private SaveFile? _file;

    internal PreferenceStore(string fileName, SaveFileSettings settings)
    {
        _fileName = fileName;
        _settings = settings;
    }

    /// <summary>The settings the store writes with (the protected store's password is set here).</summary>
    public SaveFileSettings Settings => _settings;

    private SaveFile File => _file ??= SaveFile.Open(_fileName, _settings);

    public string FilePath => File.FilePath;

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
/// ("protected_preferences.sav", always AES-encrypted with <see cref="PreferenceStore.Settings"/>' password).
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences";
    public const string ProtectedFileName = "protected_preferences";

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
    private static PreferenceStore NewProtected() => new(ProtectedFileName, new SaveFileSettings { Encryption = SaveEncryption.Aes });

    /// <summary>Drops both stores; the next access opens the files again from <see cref="StoragePaths.DataDirectory"/>.</summary>
    public static void Reset() => StateRoot.Current.Set(new State());
}
