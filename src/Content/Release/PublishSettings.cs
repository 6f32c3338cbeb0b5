using System.Text.Json;

namespace Content.Release;

/// <summary>
/// The publishing command's own settings, read from "publish-settings.json" beside the command: the
/// private key that signs code modules. The file committed with the sources carries a development
/// key whose public half is in the game's build settings.
/// </summary>
public sealed class PublishSettings
{
    public const string FileName = "publish-settings.json";

    /// <summary>P-256 private key in PEM form; "" when the file has none.</summary>
    public string CodeSigningPrivateKey { get; init; } = "";

    /// <summary>Reads a settings file; a missing or damaged file is a <see cref="ReleaseException"/> naming it.</summary>
    public static PublishSettings Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ReleaseException($"The publishing settings '{path}' are not a JSON object.");
            return new PublishSettings
            {
                CodeSigningPrivateKey = document.RootElement.TryGetProperty("CodeSigningPrivateKey", out var key) && key.ValueKind == JsonValueKind.String
                    ? key.GetString() ?? ""
                    : "",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ReleaseException($"The publishing settings '{path}' could not be read: {e.Message}", e);
        }
    }
}
