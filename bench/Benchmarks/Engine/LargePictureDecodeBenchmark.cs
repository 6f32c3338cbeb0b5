/*
 * Compares decoding a large picture whole with decoding it under a size limit, for JPG and PNG.
 * Setup paints one texture and encodes it both ways, so the benchmarks start from the same pixels
 * and only decode.
 */
using BenchmarkDotNet.Attributes;
using Engine.Mathematics;
using Engine.Rendering;

namespace Benchmarks.Engine;

/// <summary>A 4096 × 6144 photograph decoded whole and at the size the boards show (1024 × 1536).</summary>
[MemoryDiagnoser]
public class LargePictureDecodeBenchmark
{
    /// <summary>
    /// A quarter of the picture's width and height, so a sixteenth of its pixels.
    /// </summary>
    private static readonly ImageDecodeLimits BoardSize = new() { CoverWidth = 1024, CoverHeight = 1536 };

    private byte[] _jpg = [];
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        var texture = new Texture(4096, 6144);
        var pixels = texture.Pixels;
        for (var y = 0; y < 6144; y++)
        {
            // Red and green rise smoothly over the full byte range (4095 / 16 and 6143 / 24 both
            // give 255), while blue changes from pixel to pixel.
            for (var x = 0; x < 4096; x++)
                pixels[y * 4096 + x] = new Color32((byte)(x / 16), (byte)(y / 24), (byte)((x ^ y) & 0xFF));
        }
        _jpg = texture.EncodeToJpg();
        _png = texture.EncodeToPng();
    }

    [Benchmark(Baseline = true)]
    public int JpgWhole() => Texture.Decode(_jpg).Texture!.Width;

    [Benchmark]
    public int JpgAtBoardSize() => Texture.Decode(_jpg, BoardSize).Texture!.Width;

    [Benchmark]
    public int PngWhole() => Texture.Decode(_png).Texture!.Width;

    [Benchmark]
    public int PngAtBoardSize() => Texture.Decode(_png, BoardSize).Texture!.Width;
}
