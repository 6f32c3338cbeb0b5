/*
 * Measures encoding and decoding a board-sized picture as JPG and PNG. Setup paints one texture
 * and keeps both encoded forms, so the decoding benchmarks do not pay for encoding.
 */
using BenchmarkDotNet.Attributes;
using Engine.Mathematics;
using Engine.Rendering;

namespace Benchmarks.Engine;

/// <summary>JPG at quality 75 and PNG of a 1024 × 1536 picture, both ways (the picture cache's work).</summary>
[MemoryDiagnoser]
public class PictureCodecBenchmark
{
    private Texture _texture = null!;
    private byte[] _jpg = [];
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture(1024, 1536);
        var pixels = _texture.Pixels;
        for (var y = 0; y < 1536; y++)
        {
            // Red and green are smooth ramps that just fill a byte (1023 / 4 and 1535 / 6 both
            // give 255); blue varies from pixel to pixel.
            for (var x = 0; x < 1024; x++)
                pixels[y * 1024 + x] = new Color32((byte)(x / 4), (byte)(y / 6), (byte)((x ^ y) & 0xFF));
        }
        _jpg = _texture.EncodeToJpg();
        _png = _texture.EncodeToPng();
    }

    [Benchmark]
    public int EncodeJpg() => _texture.EncodeToJpg().Length;

    [Benchmark]
    public int DecodeJpg() => Texture.Decode(_jpg).Texture!.Width;

    [Benchmark]
    public int EncodePng() => _texture.EncodeToPng().Length;

    [Benchmark]
    public int DecodePng() => Texture.Decode(_png).Texture!.Width;
}
