using System.Collections;
using System.Text.Json;
using Engine.Routines;

namespace GRELK;

/// <summary>
/// The review answer of the content server: "review.json" below the version manager's base, with
/// "reviewVer" (the resource version an update brings), "reviewMinVer" (the only application version
/// that may update resources) and "isArraign" (1 skips the update). Start-up code may answer the
/// review some other way through <see cref="CVersionManager.ReviewRequester"/>.
/// </summary>
public static class ReviewVersionRequest
{
    public const string FileName = "review.json";

    /// <summary>Asks the content server, fills the manager's review fields and continues it; retries after a pause until it answers.</summary>
    public static void Start(CVersionManager manager) => manager.StartRoutine(Ask(manager));

    /// <summary>The three review values of an answer, or null when the text is no such JSON object.</summary>
    public static (int ReviewVer, string ReviewMinVer, int IsArraign)? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var version = root.TryGetProperty("reviewVer", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
            var min = root.TryGetProperty("reviewMinVer", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
            var arraign = root.TryGetProperty("isArraign", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var i) ? i : 2;
            return (version, min, arraign);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IEnumerator Ask(CVersionManager manager)
    {
        var address = manager._cdnUrl + FileName;
        while (true)
        {
            using var request = manager.World.Web.Get(address + ServerLayout.TimeStampQuery(DateTimeOffset.UtcNow), 10, maxBytes: 64 * 1024);
            yield return request;
            if (!request.HasError && Parse(request.Text) is { } answer)
            {
                manager._reviewVerion = answer.ReviewVer;
                manager._reviewMinVerion = answer.ReviewMinVer;
                manager.isArraign = answer.IsArraign;
                manager.RequestReviewVersionSuccess();
                yield break;
            }
            LogMgr.LogError(address + " review: " + (request.Error ?? "not a review answer"));
            yield return new WaitRealSeconds(manager.m_retryPauseSeconds);
        }
    }
}
