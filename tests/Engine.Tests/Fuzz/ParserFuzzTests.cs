/*
 * Feeds the engine's parsers with inputs that FuzzPass derives from valid seeds: templates and
 * scenes, input scripts, pictures, sound headers and bundles. Each test builds its seeds, then
 * gives FuzzPass.Run a number of tries and an action that calls the reader. The actions swallow
 * only TemplateFormatException, the error text readers may raise; another exception leaves the
 * action. Where one World is used, it is shared by all inputs of that test, so state left by one
 * input is still there for the next.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio;
using Engine.Bundles;
using Engine.Input;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Tests.Shared;
using Xunit.Abstractions;

namespace Engine.Tests.Fuzz;

/// <summary>Every reader of outside input, fed mutated real files: a result or its own clear error, never more.</summary>
public sealed class ParserFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Writes real objects out through TemplateText, so the seeds follow the format the engine
    /// itself writes. The hierarchy is Panel, Button, Label, with components that carry a colour
    /// and a text. Other stands outside Panel: the scene therefore has two roots, while the
    /// template holds Panel alone.
    /// </summary>
    private static (string Template, string Scene) TemplateSeeds()
    {
        var world = new World();
        var root = new SceneObject(world, "Panel", rectTransform: true);
        var button = new SceneObject(world, "Button", rectTransform: true);
        button.Transform.SetParent(root.Transform, false);
        button.AddComponent<Image>().Color = new Color(1, 0.5f, 0.25f, 1);
        button.AddComponent<Button>();
        var label = new SceneObject(world, "Label", rectTransform: true);
        label.Transform.SetParent(button.Transform, false);
        label.AddComponent<Text>().Content = "Start";
        var other = new SceneObject(world, "Other");
        other.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        return (TemplateText.WriteTemplate(root), TemplateText.WriteScene("Level", [root, other]));
    }

    [Fact]
    public void Template_and_scene_text()
    {
        var (template, scene) = TemplateSeeds();
        var world = new World();
        // Each read has its own try block, so a refusal by one reader does not keep the same input
        // from the others.
        var tried = FuzzPass.Run(FuzzPass.Inputs(template, scene), 2500, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes);
            try
            {
                TemplateText.ReadTemplate(world, text);
            }
            catch (TemplateFormatException)
            {
            }
            try
            {
                TemplateText.ReadScene(world, text);
            }
            catch (TemplateFormatException)
            {
            }
            // Bundles hand over the bytes as stored, not a string made of them.
            try
            {
                TemplateText.ReadScene(world, bytes);
            }
            catch (TemplateFormatException)
            {
            }
            try
            {
                TemplateText.ReadTemplate(world, bytes);
            }
            catch (TemplateFormatException)
            {
            }
            // Called without a catch: for a root name that cannot be read, even a
            // TemplateFormatException would leave the action.
            TemplateText.PeekRootName(bytes);
        });
        output.WriteLine($"template and scene text: {tried} inputs");
    }

    [Fact]
    public void Input_scripts()
    {
        // One line for most forms of command, so that mutations start near many branches of the
        // parser.
        const string seed = "wait 30\nclick canvas 540 384\ndown world 0.5 -1.25\nmove screen 10 20\nup screen 10 20\nkey press Space\nwheel 3\ndrop /tmp/picture.png\nscreenshot /tmp/a.png\nlog hello\nquit\n";
        // Bad lines go to the error list, which is thrown away here; Parse is expected to report
        // them there and not to throw.
        var tried = FuzzPass.Run(FuzzPass.Inputs(seed), 3000, bytes => InputScript.Parse(Encoding.UTF8.GetString(bytes), []));
        output.WriteLine($"input scripts: {tried} inputs");
    }

    [Fact]
    public void Pictures()
    {
        // 192 pixels whose channels differ, so the encoders get more than a flat colour. The green
        // value wraps in the cast: i = 100 gives 300, stored as 44.
        var pixels = Enumerable.Range(0, 16 * 12).Select(i => new Color32((byte)i, (byte)(i * 3), (byte)(255 - i), 255)).ToArray();
        var png = ImageCodec.Encode(pixels, 16, 12, ImageFormat.Png, 100);
        var jpg = ImageCodec.Encode(pixels, 16, 12, ImageFormat.Jpg, 75);
        // A picture may take its declared size within the decode budget: that is the input's bound here.
        var tried = FuzzPass.Run(FuzzPass.Inputs(png, jpg), 1500, bytes => ImageCodec.Decode(bytes, new ImageDecodeLimits { MaxPixels = 1024 * 1024 }), bytesPerInputByte: 0x2000);
        output.WriteLine($"pictures: {tried} inputs");
    }

    [Fact]
    public void Sound_headers()
    {
        // A 44-byte header followed by 64 bytes of silence. The size at offset 4 leaves out the
        // first 8 bytes, so it is 108 - 8 = 100.
        var wav = new byte[44 + 64];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 22050);
        // Bytes per second must agree with the fields around it: 22050 samples of 2 bytes in one
        // channel make 44100.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 44100);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 64);
        var tried = FuzzPass.Run(FuzzPass.Inputs(wav, [0x4F, 0x67, 0x67, 0x53, 0, 2, 0, 0], [0xFF, 0xFB, 0x90, 0x64, 0, 0]), 3000, bytes =>
        {
            // What Sniff returns is ignored and each input goes to all the readers, so each also
            // meets data meant for another format.
            _ = AudioInfoReader.Sniff(bytes);
            _ = AudioInfoReader.ReadWav(bytes);
            _ = AudioInfoReader.ReadOgg(bytes);
            _ = AudioInfoReader.ReadMp3(bytes);
        });
        output.WriteLine($"sound headers: {tried} inputs");
    }

    [Fact]
    public void Bundle_files()
    {
        var (template, scene) = TemplateSeeds();
        var pixels = Enumerable.Repeat(new Color32(10, 20, 30, 255), 4 * 4).ToArray();
        // Holds one entry from each of these Add methods, so that mutated bundles reach the
        // loading code behind different entry kinds.
        var seed = new BundleWriter()
            .AddTemplateText("ui/prefabs/panel", template)
            .AddSceneText("scenes/level", scene)
            .AddTexture("ui/pictures/a", ImageCodec.Encode(pixels, 4, 4, ImageFormat.Png, 100))
            .AddText("config/a", "hello")
            .AddBytes("data/b", [1, 2, 3])
            .ToArray();
        var world = new World();
        var tried = FuzzPass.Run(FuzzPass.Inputs(seed), 1500, bytes =>
        {
            // Open reports a refused bundle as null, which is a normal outcome for a mutated
            // input.
            if (world.Bundles.Open(bytes) is not { } bundle)
                return;
            foreach (var entry in bundle.Entries)
            {
                try
                {
                    // Asks for each entry as the type its own kind maps to, so a Take is not
                    // refused merely for a wrong request.
                    bundle.Take(entry.Name, BundleFile.TypeOf(entry.Kind));
                }
                catch (TemplateFormatException)
                {
                }
            }
            // Closes before the next input, because the shared world would otherwise gather
            // bundles and the objects taken from them.
            bundle.Close(dropTaken: true);
        }, bytesPerInputByte: 0x2000);
        output.WriteLine($"bundle files: {tried} inputs");
    }
}
