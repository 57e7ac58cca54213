using System.Globalization;

namespace Boardburst.Platform.Bundles;

/// <summary>
/// A bundle's 128-bit version hash: the first 16 bytes of the SHA-256 of its content (see
/// <see cref="BundleArchive.ContentHash"/>), written as 32 lower-case hex digits. The zero hash
/// means "no version".
/// </summary>
public readonly record struct BundleHash(ulong High, ulong Low)
{
    public bool IsValid => High != 0 || Low != 0;

    public static BundleHash FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length < 16) throw new ArgumentException("A bundle hash needs 16 bytes.", nameof(sixteen));
        return new BundleHash(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    public static bool TryParse(string? text, out BundleHash hash)
    {
        hash = default;
        if (text is null || text.Length != 32) return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high) ||
            !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return false;
        hash = new BundleHash(high, low);
        return true;
    }

    public static BundleHash Parse(string text) =>
        TryParse(text, out var h) ? h : throw new FormatException($"'{text}' is not a bundle hash; expected 32 hex digits.");

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
