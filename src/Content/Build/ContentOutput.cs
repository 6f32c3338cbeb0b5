namespace Content.Build;

/// <summary>
/// Writes a plan to disk: the bundle files and the manifest bundle into "StreamingAssets/", and
/// every asset as a file of its own under "Assets/ResData/" for editor mode. Files of an earlier
/// build that the plan no longer has are removed, so the output is exactly the plan.
/// </summary>
public static class ContentOutput
{
    public const string PackedFolder = "StreamingAssets";
    public const string UnpackedFolder = "Assets/ResData";

    /// <summary>Writes both outputs below <paramref name="outputFolder"/>; returns the number of bundle files written.</summary>
    public static int Write(ContentPlan plan, string outputFolder)
    {
        var packed = Path.Combine(outputFolder, PackedFolder);
        Directory.CreateDirectory(packed);
        var wanted = new HashSet<string>(StringComparer.Ordinal) { ContentPlan.ManifestFileName };
        foreach (var bundle in plan.Bundles.Keys)
        {
            var file = ContentPlan.FileNameOf(bundle);
            wanted.Add(file);
            plan.WriterOf(bundle).Save(Path.Combine(packed, file));
        }
        // The manifest last: its time stamp tells the build the output is complete.
        plan.ManifestWriter().Save(Path.Combine(packed, ContentPlan.ManifestFileName));
        foreach (var stale in Directory.GetFiles(packed, ContentPlan.ManifestName + "^*"))
        {
            if (!wanted.Contains(Path.GetFileName(stale)))
                File.Delete(stale);
        }

        var unpacked = Path.Combine(outputFolder, UnpackedFolder);
        if (Directory.Exists(unpacked))
            Directory.Delete(unpacked, recursive: true);
        foreach (var entry in plan.Bundles.Values.SelectMany(e => e))
        {
            var file = Path.Combine(unpacked, entry.Key + entry.Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, entry.Data);
        }
        return plan.Bundles.Count;
    }
}
