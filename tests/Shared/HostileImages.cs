using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Tests.Shared;

/// <summary>Picture files as an attacker makes them: huge sizes in small files, headers that lie.</summary>
public static class HostileImages
{
    /// <summary>A real grey PNG of <paramref name="side"/> × <paramref name="side"/> pixels, all black: a few hundred kilobytes on the wire.</summary>
    public static byte[] HugeGreyPng(int side)
    {
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + side]; // filter byte, then one byte per pixel
            for (var y = 0; y < side; y++)
                z.Write(row);
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8; // bit depth; colour type 0 (grey), no interlace
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A small real JPEG whose frame header claims <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var jpg = Quarters(64, 64, SKEncodedImageFormat.Jpeg);
        for (var i = 2; i + 9 < jpg.Length; i++)
        {
            if (jpg[i] == 0xFF && jpg[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 7), (ushort)width);
                return jpg;
            }
        }
        throw new InvalidOperationException("no frame header in the JPEG");
    }

    /// <summary>A picture of four coloured quarters (red top-left, green top-right, blue bottom-left, white bottom-right).</summary>
    public static byte[] Quarters(int width, int height, SKEncodedImageFormat format)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using var paint = new SKPaint();
        void Fill(SKColor color, int x, int y, int w, int h)
        {
            paint.Color = color;
            canvas.DrawRect(x, y, w, h, paint);
        }
        Fill(SKColors.Red, 0, 0, width / 2, height / 2);
        Fill(SKColors.Lime, width / 2, 0, width - width / 2, height / 2);
        Fill(SKColors.Blue, 0, height / 2, width / 2, height - height / 2);
        Fill(SKColors.White, width / 2, height / 2, width - width / 2, height - height / 2);
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
