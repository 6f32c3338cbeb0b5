using System.Text;

namespace Engine.Assets;

/// <summary>A text or byte asset: a configuration file, a table, a code module's bytes.</summary>
public sealed class DataAsset : Asset
{
    private string? _text;

    public DataAsset(byte[] bytes)
    {
        Bytes = bytes;
    }

    public DataAsset(string text)
    {
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}
