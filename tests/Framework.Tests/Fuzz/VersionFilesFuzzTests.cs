/*
 * Feeds mutated versions of well-formed text to the parsers for manifests, version descriptions,
 * pack lists and small version files. Each pass gives FuzzPass.Run its seed inputs, a number and a
 * callback that parses the bytes. The callbacks assert nothing about the parsed values, so what is
 * tested is how the parsers end on damaged input, not what they return.
 */
using System.Text;
using GRELK;
using Tests.Shared;
using Xunit.Abstractions;

namespace Framework.Tests.Fuzz;

/// <summary>The readers of what content servers send and what the device keeps, fed mutated real files.</summary>
public sealed class VersionFilesFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mixes line endings, a pack section, an entry with an extra field and one without a size, so
    /// mutations start from varied line shapes.
    /// </summary>
    private const string Manifest = "Lobby^ui^main.kb|a1|100\r\nLobby^plugin^plugin_4.bytes|b2|2048\nPack1====START\nLobby^a|c3|7|x\n====END\nreadme.txt|d4\n";
    private const string Version = """{"resVer":1003,"ip1":"a","ip2":"b","port":"8080","backstage":"http://127.0.0.1/b","customer":"c","isShow":1,"isShowks":0,"CdnUrl":"http://127.0.0.1/r/"}""";
    private const string PackList = "<root><pack id=\"1\" type=\"1\" desc1=\"a\\nb\" url=\"http://127.0.0.1/p1.zip\"/><pack id=\"2\" type=\"2\" url=\"http://127.0.0.1/p2.zip\"/></root>";

    [Fact]
    public void Every_reader_gives_a_result_or_its_error()
    {
        var tried = 0;
        tried += FuzzPass.Run(FuzzPass.Inputs(Manifest), 2000, bytes =>
        {
            foreach (var entry in HotStartManifest.Parse(Encoding.UTF8.GetString(bytes)).Entries)
            {
                // Reading Size and locating each key carries mutated entries beyond Parse, into
                // the code that turns a key into server and local paths.
                _ = entry.Size;
                var (server, local) = ServerLayout.Locate(entry.Key);
                _ = ServerLayout.StaysInside(server) && ServerLayout.StaysInside(local);
            }
        });
        tried += FuzzPass.Run(FuzzPass.Inputs(Version), 2000, bytes => VersionDescription.Parse(Encoding.UTF8.GetString(bytes), out _));
        tried += FuzzPass.Run(FuzzPass.Inputs(PackList), 2000, bytes => PackDownloadList.Parse(bytes, out _));
        tried += FuzzPass.Run(FuzzPass.Inputs("1,1,http://a/p1.zip\n2,2,http://b/p2.zip\n"), 1000, bytes => LoadedPackagesFile.Parse(Encoding.UTF8.GetString(bytes)));
        tried += FuzzPass.Run(FuzzPass.Inputs("1.0,1005", "1005"), 1000, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes);
            // The same text goes to both readers, so each also meets input shaped for the other.
            AppResVersionFile.Read(text, "1.0");
            ResVersionFile.Read(text, 1000);
        });
        tried += FuzzPass.Run(FuzzPass.Inputs("a.kb|0cc175b9c0f1b6a831c399e269772661|12"), 1000, bytes => FileExt.Parse(Encoding.UTF8.GetString(bytes)));
        output.WriteLine($"version and package files: {tried} inputs");
    }
}
