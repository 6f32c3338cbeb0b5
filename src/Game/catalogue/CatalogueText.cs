using System.Globalization;
using System.Text;

namespace Game.catalogue;

/// <summary>The catalogue text: picture addresses separated by ";" (no escaping).</summary>
public static class CatalogueText
{
    /// <summary>
    /// Splits the text into addresses, picture n being entry n. A final empty entry (the text ends
    /// with ";" and maybe white space) is dropped; entries are left as written (callers trim them).
    /// </summary>
    public static string[] Split(string? text)
    {
        var entries = (text ?? "").Split(';');
        if (entries.Length > 0 && string.IsNullOrWhiteSpace(entries[^1]))
            Array.Resize(ref entries, entries.Length - 1);
        return entries;
    }

    /// <summary>Writes the text for pictures served under <paramref name="baseAddress"/>, one address per file name.</summary>
    public static string Build(Uri baseAddress, IEnumerable<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        var text = new StringBuilder();
        foreach (var name in fileNames)
        {
            text.Append(new Uri(baseAddress, Uri.EscapeDataString(name)).AbsoluteUri);
            text.Append(";\n");
        }
        return text.ToString();
    }

    /// <summary>Moves every entry that starts with <paramref name="from"/> under <paramref name="to"/>; other entries stay as they are.</summary>
    public static string Rebase(string text, Uri from, Uri to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (from == to)
            return text;
        var entries = Split(text);
        var prefix = from.AbsoluteUri;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i].Trim();
            if (entry.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                entries[i] = to.AbsoluteUri + entry[prefix.Length..];
        }
        return entries.Length == 0 ? "" : string.Join(";\n", entries) + ";\n";
    }

    /// <summary>Name of a catalogue picture file by number: "catalogue-00.jpg".</summary>
    public static string PictureFileName(int number) =>
        "catalogue-" + number.ToString("00", CultureInfo.InvariantCulture) + ".jpg";
}
