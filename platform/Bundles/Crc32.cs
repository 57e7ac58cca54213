namespace Boardburst.Platform.Bundles;

/// <summary>CRC-32 (the zip and PNG polynomial, reflected 0xEDB88320) of a byte sequence.</summary>
/// <remarks>Computed by the runtime's vectorised CRC-32: bundles run to hundreds of megabytes.</remarks>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Continues a CRC over more data: <c>Append(Compute(a), b) == Compute(a + b)</c>.</summary>
    /// <remarks>
    /// The hasher cannot start from a given CRC, so the CRC of the new data alone is combined with
    /// the old one: shifting the old CRC past the new data is a multiplication by x^(8n) modulo the
    /// polynomial.
    /// </remarks>
    public static uint Append(uint crc, ReadOnlySpan<byte> data) =>
        data.IsEmpty ? crc : MultiplyModP(XPower(8L * data.Length), crc) ^ Compute(data);

    /// <summary>a·b modulo the polynomial, in the reflected bit order (bit 31 is x^0).</summary>
    private static uint MultiplyModP(uint a, uint b)
    {
        uint product = 0;
        for (var m = 1u << 31; m != 0; m >>= 1)
        {
            if ((a & m) != 0) product ^= b;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
        return product;
    }

    /// <summary>x^n modulo the polynomial, by squaring.</summary>
    private static uint XPower(long n)
    {
        uint result = 1u << 31, square = 1u << 30; // x^0 and x^1
        for (; n != 0; n >>= 1)
        {
            if ((n & 1) != 0) result = MultiplyModP(square, result);
            square = MultiplyModP(square, square);
        }
        return result;
    }
}
