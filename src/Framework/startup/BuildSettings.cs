using System.Text.Json;

namespace GRELK;

/// <summary>
/// The build settings that are keys: the DES keys of the resource cipher, its initialisation
/// vector, the byte scrambler's key, the archive password and the public key of code-module
/// signatures. They are read from
/// "build-settings.json" beside the executable (the content build reads the same file, so what it
/// enciphers the game can read), never written in code. A missing or damaged file leaves every key
/// empty: the ciphers then hand their input back unchanged, and the scrambler refuses to run.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    private static readonly Lock Gate = new();
    private static BuildSettings? _current;

    /// <summary>DES key of the start-up cipher and the version manager's, 8 ASCII characters.</summary>
    public string DesKey { get; init; } = "";

    /// <summary>DES key of the resource cipher of the common tools, 8 ASCII characters.</summary>
    public string PackKey { get; init; } = "";

    /// <summary>DES initialisation vector shared by every key, 8 bytes.</summary>
    public byte[] Keys { get; init; } = [];

    /// <summary>Key of the byte scrambler: the decimal text of one byte value.</summary>
    public string EncryptKey { get; init; } = "";

    /// <summary>Password of the packed-resources archive.</summary>
    public string ZipKey { get; init; } = "";

    /// <summary>Key appended to the values of an address before it is signed, 32 letters and digits.</summary>
    public string UrlSignKey { get; init; } = "";

    /// <summary>Public key (PEM, ECDSA P-256) that signatures of code modules are checked with.</summary>
    public string CodeSigningPublicKey { get; init; } = "";

    /// <summary>Why the file could not be read, or null when it was.</summary>
    public string? LoadError { get; init; }

    /// <summary>The settings in use: those given to <see cref="Use"/>, else the file beside the executable.</summary>
    public static BuildSettings Current
    {
        get
        {
            lock (Gate)
                return _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));
        }
    }

    /// <summary>Makes <paramref name="settings"/> the ones in use (null: read the file again on next use).</summary>
    public static void Use(BuildSettings? settings)
    {
        lock (Gate)
            _current = settings;
    }

    /// <summary>Reads a settings file; never throws: a bad file gives empty keys and <see cref="LoadError"/>.</summary>
    public static BuildSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new BuildSettings { LoadError = $"{path}: not a JSON object" };
            var ivText = Text(root, "Keys");
            byte[] iv;
            try
            {
                iv = Convert.FromHexString(ivText);
            }
            catch (FormatException)
            {
                return new BuildSettings { LoadError = $"{path}: \"Keys\" is not hexadecimal text" };
            }
            return new BuildSettings
            {
                DesKey = Text(root, "DesKey"),
                PackKey = Text(root, "PackKey"),
                Keys = iv,
                EncryptKey = Text(root, "EncryptKey"),
                ZipKey = Text(root, "ZipKey"),
                CodeSigningPublicKey = Text(root, "CodeSigningPublicKey"),
                UrlSignKey = Text(root, "UrlSignKey"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new BuildSettings { LoadError = $"{path}: {e.Message}" };
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
