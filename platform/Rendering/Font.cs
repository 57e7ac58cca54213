using System.Buffers.Binary;
using System.Text;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A TrueType or OpenType font file, for 3D text and UI labels. The window rasterises it at the
/// sizes it is drawn at; headless code only keeps the bytes. The table directory is checked when
/// the font is made, so a broken file is refused here rather than deep inside the rasteriser.
/// </summary>
public sealed class Font
{
    private static readonly string[] RequiredTables = { "cmap", "head", "hhea", "hmtx", "maxp" };

    private readonly byte[] _bytes;

    private Font(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The font file as it is.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>"ttf" or "otf": the kind of outlines, as the rasteriser wants to be told.</summary>
    public string FileType => BinaryPrimitives.ReadUInt32BigEndian(_bytes) == 0x4F54544F ? "otf" : "ttf";

    /// <summary>Checks and keeps a font file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font with the tables text needs.</exception>
    public static Font FromBytes(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12) throw new InvalidDataException("not a font file (shorter than a font header).");
        var version = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
            throw new InvalidDataException("not a TrueType or OpenType font (unknown header; font collections are not supported).");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        if (tables == 0 || 12L + 16L * tables > bytes.Length)
            throw new InvalidDataException($"the font's table directory ({tables} tables) runs past the end of the file.");
        var found = new HashSet<string>();
        for (var i = 0; i < tables; i++)
        {
            var entry = bytes.AsSpan(12 + 16 * i, 16);
            var tag = Encoding.ASCII.GetString(entry[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((long)offset + length > bytes.Length)
                throw new InvalidDataException($"the font's table '{tag}' runs past the end of the file (the file is truncated).");
            found.Add(tag);
        }
        foreach (var t in RequiredTables)
            if (!found.Contains(t)) throw new InvalidDataException($"the font has no '{t}' table.");
        if (version != 0x4F54544F && (!found.Contains("glyf") || !found.Contains("loca")))
            throw new InvalidDataException("the font has no glyph outlines ('glyf' and 'loca' tables).");
        return new Font(name, bytes);
    }

    public override string ToString() => Name;
}
