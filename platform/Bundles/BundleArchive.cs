using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Bundles;

/// <summary>
/// The archive of a bundle: a zip whose entries are <c>assets/&lt;resource path&gt;&lt;ext&gt;</c>,
/// <c>scenes/&lt;name&gt;.json</c> and <c>bundle.json</c> (the bundle's name). Reading checks every
/// entry (names that would leave the bundle's folder, CRCs, sizes) and keeps the contents in
/// memory, so a bad archive is refused as a whole before anything uses it.
/// </summary>
public static class BundleArchive
{
    public const string InfoEntry = "bundle.json";
    public const string AssetsFolder = "assets/";
    public const string ScenesFolder = "scenes/";
    public const long MaxArchiveBytes = 512L * 1024 * 1024;
    public const long MaxContentBytes = 1024L * 1024 * 1024;
    public const int MaxEntries = 100_000;

    /// <summary>Reads and checks an archive. <paramref name="file"/> names it in error messages.</summary>
    /// <exception cref="DataFileException">The archive is truncated, damaged, or has an entry that would leave its folder.</exception>
    public static IReadOnlyDictionary<string, byte[]> Read(byte[] archive, string file)
    {
        if (archive.LongLength > MaxArchiveBytes) throw new DataFileException(file, 0, $"the archive is larger than {MaxArchiveBytes} bytes");
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries) throw new DataFileException(file, 0, $"the archive has more than {MaxEntries} entries");
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (name.EndsWith('/') && entry.Length == 0) continue;
                if (ResourcePaths.Problem(name) is { } problem)
                    throw new DataFileException(file, 0, $"the archive entry \"{name}\" is refused: {problem}{(name.Contains("..") || name.StartsWith('/') || name.Contains(':') || name.Contains('\\') ? " (it would leave the bundle's folder)" : "")}");
                if (name != InfoEntry && !name.StartsWith(AssetsFolder, StringComparison.Ordinal) && !name.StartsWith(ScenesFolder, StringComparison.Ordinal))
                    throw new DataFileException(file, 0, $"the archive entry \"{name}\" is outside \"{AssetsFolder}\" and \"{ScenesFolder}\"");
                if (entries.ContainsKey(name)) throw new DataFileException(file, 0, $"the archive holds \"{name}\" twice");
                var bytes = ReadEntry(entry, file, MaxContentBytes - total);
                total += bytes.LongLength;
                if (Crc32.Compute(bytes) != entry.Crc32)
                    throw new DataFileException(file, 0, $"the archive entry \"{name}\" is damaged (CRC mismatch)");
                entries.Add(name, bytes);
            }
        }
        catch (InvalidDataException e)
        {
            throw new DataFileException(file, 0, $"the archive is truncated or damaged: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException and not ResourcePathException)
        {
            throw new DataFileException(file, 0, $"the archive is truncated or damaged: {e.Message}", e);
        }
        return entries;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string file, long budget)
    {
        if (entry.Length > budget) throw new DataFileException(file, 0, $"the archive entry \"{entry.FullName}\" is too large");
        using var stream = entry.Open();
        var buffer = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > entry.Length || buffer.Length + n > budget)
                throw new DataFileException(file, 0, $"the archive entry \"{entry.FullName}\" holds more than it declares");
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length != entry.Length)
            throw new DataFileException(file, 0, $"the archive entry \"{entry.FullName}\" is truncated");
        return buffer.ToArray();
    }

    /// <summary>
    /// The version hash of a bundle's content: the first 16 bytes of SHA-256 over the entries in
    /// ordinal order of their names, each as its UTF-8 name, a zero byte, its length as 8 bytes
    /// little-endian and its bytes. It does not depend on compression or timestamps.
    /// </summary>
    public static BundleHash ContentHash(IReadOnlyDictionary<string, byte[]> entries)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var name in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData(new byte[] { 0 });
            BinaryPrimitives.WriteInt64LittleEndian(length, entries[name].LongLength);
            sha.AppendData(length);
            sha.AppendData(entries[name]);
        }
        return BundleHash.FromBytes(sha.GetHashAndReset());
    }

    /// <summary>Writes the entries as a zip with fixed timestamps, in name order (the same content gives the same bytes).</summary>
    public static byte[] Write(IReadOnlyDictionary<string, byte[]> entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(entries[name]);
            }
        }
        return output.ToArray();
    }
}
