using BenchmarkDotNet.Attributes;
using Engine.Mathematics;
using Engine.Rendering;

namespace Benchmarks.Engine;

/// <summary>Grey conversion of a 1024 × 1536 picture, as the picture buttons do, against a pixel-by-pixel loop.</summary>
[MemoryDiagnoser]
public class GreyConversionBenchmark
{
    private Texture _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture(1024, 1536);
        var rng = new Random(1);
        var pixels = _texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
    }

    [Benchmark]
    public void ConvertToGrey() => TextureTools.ConvertToGrey(_texture, 0.2f);

    /// <summary>The obvious per-pixel form through GetPixel/SetPixel with float colours.</summary>
    [Benchmark(Baseline = true)]
    public void PixelByPixel()
    {
        for (var x = 0; x < _texture.Width; x++)
        {
            for (var y = 0; y < _texture.Height; y++)
            {
                var c = _texture.GetPixel(x, y);
                var v = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B + 0.2f;
                _texture.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }
    }
}
