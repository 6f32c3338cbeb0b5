using System.Globalization;
using System.Text.Json;

namespace GRELK;

/// <summary>
/// The content server's "version.json": the newest resource version, the resource base address and
/// the values published for code outside the framework. A missing key reads as 0 or "".
/// </summary>
public sealed class VersionDescription
{
    public int resVer { get; private init; }

    public string ip1 { get; private init; } = "";

    public string ip2 { get; private init; } = "";

    public string port { get; private init; } = "";

    public string backstage { get; private init; } = "";

    public string customer { get; private init; } = "";

    public int isShow { get; private init; }

    public int isShowks { get; private init; }

    public string CdnUrl { get; private init; } = "";

    /// <summary>Reads the description; null, with <paramref name="error"/> set, when the text is no JSON object.</summary>
    public static VersionDescription? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "version.json is not a JSON object";
                return null;
            }
            return new VersionDescription
            {
                resVer = Number(root, "resVer"),
                ip1 = Text(root, "ip1"),
                ip2 = Text(root, "ip2"),
                port = Text(root, "port"),
                backstage = Text(root, "backstage"),
                customer = Text(root, "customer"),
                isShow = Number(root, "isShow"),
                isShowks = Number(root, "isShowks"),
                CdnUrl = Text(root, "CdnUrl"),
            };
        }
        catch (JsonException e)
        {
            error = $"version.json is not valid JSON: {e.Message}";
            return null;
        }
    }

    // Numbers may come as JSON numbers or as decimal texts; anything else reads as 0.
    private static int Number(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value))
            return 0;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
            return number;
        if (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
            return number;
        return 0;
    }

    private static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Number => value.GetRawText(),
            _ => "",
        } : "";
}
