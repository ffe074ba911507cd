using System.Text;

namespace Platform.Resources;

/// <summary>A built-in text asset: its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset
{
    internal TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.Span).TrimStart('\uFEFF');
}
