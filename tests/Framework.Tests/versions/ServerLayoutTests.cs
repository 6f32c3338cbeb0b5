/*
 * Pins down how ServerLayout turns the keys of a file list into a server path and a local file
 * name, which relative names it accepts, and how it builds query strings and fills path
 * placeholders. The checks are direct calls that compare plain text, with no world or server
 * involved.
 */
using System.Globalization;
using GRELK;

namespace Framework.Tests.versions;

public sealed class ServerLayoutTests
{
    /// <summary>
    /// The prefix decides how many carets become slashes on the server: one after "Lobby^", both
    /// for the plugin files, three after "Game^Pack1^". So "Game^Pack1^Lobby^a^b" becomes
    /// "Game/Pack1/Lobby/a^b". The local name keeps its carets; only the "Pack1|" form gets folders
    /// locally too.
    /// </summary>
    [Theory]
    [InlineData("Lobby^ui^main.kb", "Lobby/ui^main.kb", "Lobby^ui^main.kb")]
    [InlineData("Lobby^plugin^plugin_2.bytes", "Lobby/plugin/plugin_2.bytes", "Lobby^plugin^plugin_2.bytes")]
    [InlineData("Lobby^plugin^plugin_4.bytes", "Lobby/plugin/plugin_4.bytes", "Lobby^plugin^plugin_4.bytes")]
    [InlineData("Lobby", "Lobby", "Lobby")]
    [InlineData("Game^Pack1^Lobby^a^b", "Game/Pack1/Lobby/a^b", "Game^Pack1^Lobby^a^b")]
    [InlineData("Game^Pack1^Lobby^a", "Game/Pack1/Lobby/a", "Game^Pack1^Lobby^a")]
    [InlineData("Game^Pack1^Lobby", "Game/Pack1/Lobby", "Game^Pack1^Lobby")]
    [InlineData("Pack1|Lobby^a", "Game/Pack1/Lobby^a", "Game/Pack1/Lobby^a")]
    [InlineData("Lobby^x|y", "Lobby/x|y", "Lobby^x|y")]  // the "Lobby^" row comes before the section row
    [InlineData("readme.txt", "readme.txt", "readme.txt")]
    public void Keys_map_to_a_server_path_and_a_local_file(string key, string server, string local)
    {
        Assert.Equal((server, local), ServerLayout.Locate(key));
    }

    /// <summary>
    /// A name is refused if it is empty, is rooted, has a drive prefix or a NUL, or has an empty,
    /// "." or ".." segment. Backslash forms are refused on every platform the tests run on.
    /// </summary>
    [Theory]
    [InlineData("Lobby^ui^main.kb", true)]
    [InlineData("Game/Pack1/Lobby^a", true)]
    [InlineData("../outside", false)]
    [InlineData("Game/../../outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share\\x", false)]
    [InlineData("C:\\Windows\\x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("", false)]
    public void Only_names_inside_their_folder_are_accepted(string relative, bool inside)
    {
        Assert.Equal(inside, ServerLayout.StaysInside(relative));
    }

    [Fact]
    public void Queries_and_placeholders()
    {
        // 86400 seconds is one day after the Unix epoch; the query carries whole seconds in
        // decimal.
        Assert.Equal("?t=86400", ServerLayout.TimeStampQuery(DateTimeOffset.FromUnixTimeSeconds(86400)));
        // The culture's general form; ICU puts a narrow no-break space before "PM".
        Assert.Matches("^\\?ver=1/2/2026 3:04:05\\s?PM$", ServerLayout.DateQuery(new DateTime(2026, 1, 2, 15, 4, 5), CultureInfo.GetCultureInfo("en-US")));
        // Neither the package name nor the version shows in the list path, while the address path
        // below carries both.
        Assert.Equal("package/Android/pack_download.xml", ServerLayout.FillPlaceholders(ServerLayout.PackageListPath, "com.puzzle", "1.0"));
        Assert.Equal("update/pak/Android/com.puzzle/1.2/apkUrl.txt", ServerLayout.FillPlaceholders(ServerLayout.ApkAddressPath, "com.puzzle", "1.2"));
        Assert.Equal("Lobby^plugin^plugin_3.bytes", ServerLayout.PluginFile(3));
        Assert.Equal("Dll/System.Core.dll.bytes", ServerLayout.SystemMetadataFile("System.Core.dll"));
    }
}
