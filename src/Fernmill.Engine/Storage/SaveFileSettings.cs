namespace Fernmill.Engine.Storage;

public enum SaveCompression
{
    None = 0,
    Gzip = 1,
}

public enum SaveEncryption
{
    None = 0,
    /// <summary>AES-256 in GCM mode with a key derived from <see cref="SaveFileSettings.Password"/>.</summary>
    Aes = 1,
}

/// <summary>
/// How a save file is written. Files opened without their own settings follow <see cref="Default"/> at the
/// moment they are written, so a change of the defaults applies to every later write-out. Reading does not
/// depend on the settings except for the password: every file records how it was written.
/// </summary>
public sealed class SaveFileSettings
{
    public SaveCompression Compression { get; set; } = SaveCompression.None;
    public SaveEncryption Encryption { get; set; } = SaveEncryption.None;
    /// <summary>The password the AES key is derived from; empty unless the game sets one.</summary>
    public string Password { get; set; } = "";
    /// <summary>Passwords a file may still be encrypted with from before <see cref="Password"/>: such a file is read,
    /// then written again (file and backup) with <see cref="Password"/>.</summary>
    public IReadOnlyList<string> FormerPasswords { get; set; } = [];
    /// <summary>Write the file readable and writable by its owner alone (mode 0600 on Unix).</summary>
    public bool OwnerOnly { get; set; }

    /// <summary>The current game's defaults (a fresh <see cref="SaveFileSettings"/> per game).</summary>
    public static SaveFileSettings Default => StateRoot.Current.State<SaveFileSettings>();

    public SaveFileSettings Clone() => new()
    {
        Compression = Compression, Encryption = Encryption, Password = Password, FormerPasswords = FormerPasswords, OwnerOnly = OwnerOnly,
    };

    public static void ResetDefault() => StateRoot.Current.Set(new SaveFileSettings());
}
