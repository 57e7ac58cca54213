using System.Text;

namespace Boardburst.Platform.Resources;

/// <summary>The contents of a text or binary file (.txt, .json, .bytes) loaded as an asset.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The file name without folder or extension.</summary>
    public string Name { get; }

    /// <summary>The contents as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeText(_bytes);

    public ReadOnlyMemory<byte> Bytes => _bytes;

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Name;
}
