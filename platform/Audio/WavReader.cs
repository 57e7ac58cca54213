/*
 * Walks the chunks of a WAV file held in memory and turns what it finds into an AudioClip, or
 * throws DataFileException with the reason. Read collects the format fields and the data size in
 * one pass, then checks them together after the loop, so the order of those checks decides which
 * error is reported. The samples themselves are not decoded or inspected.
 */
using System.Buffers.Binary;
using Boardburst.Platform.Data;

namespace Boardburst.Platform.Audio;

/// <summary>Reads and checks the header of a RIFF WAVE file: its format chunk and the size of its data.</summary>
public static class WavReader
{
    /// <summary>A sound longer than this is refused: the game's sounds are short, and its music a loop.</summary>
    public const double MaxSeconds = 600;

    /// <exception cref="DataFileException">Not a WAV file the game can play, with the reason.</exception>
    public static AudioClip Read(byte[] bytes, string file, string name)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new DataFileException(file, 0, "expected a WAV file (RIFF ... WAVE) but the file starts otherwise");
        // Null means the chunk has not been seen, which keeps a missing chunk distinct from one
        // holding zeros.
        int? format = null, channels = null, rate = null, bits = null;
        long? dataBytes = null;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (Tag(bytes, pos, "fmt "))
            {
                // Only the first 16 bytes of the body are read; a longer format chunk is accepted
                // and its extra bytes are skipped by size.
                if (size < 16 || body + 16 > bytes.Length) throw new DataFileException(file, 0, "the WAV file's format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                // Clamped before the cast so a huge rate cannot turn negative; the range check
                // below then refuses it.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (Tag(bytes, pos, "data"))
            {
                // A data chunk that claims more than the file holds is a truncated file.
                if (body + (long)size > bytes.Length) throw new DataFileException(file, 0, $"the WAV file is cut short: its sound data claims {size} bytes but {bytes.Length - body} follow");
                dataBytes = size;
                // The walk ends at the first data chunk, so a format chunk placed after it is
                // reported as missing.
                break;
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes past the body.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (pos < 0) break;
        }
        if (format is null) throw new DataFileException(file, 0, "the WAV file has no format chunk");
        if (dataBytes is null) throw new DataFileException(file, 0, "the WAV file has no sound data");
        var (pcm, f) = (format == 1 && (bits == 8 || bits == 16), format == 3 && bits == 32);
        if (!pcm && !f) throw new DataFileException(file, 0, $"the WAV file holds format {format} at {bits} bits; expected 8- or 16-bit PCM or 32-bit float");
        if (channels is not (1 or 2)) throw new DataFileException(file, 0, $"the WAV file has {channels} channels; expected 1 or 2");
        if (rate is < 8000 or > 192000) throw new DataFileException(file, 0, $"the WAV file's sample rate is {rate} Hz; expected 8,000 to 192,000");
        // The checks above keep the divisor nonzero. Division drops a partial last frame: 10 bytes
        // of 16-bit stereo, at 4 bytes per frame, give 2 frames.
        var frames = dataBytes.Value / (channels!.Value * (bits!.Value / 8));
        if (frames == 0) throw new DataFileException(file, 0, "the WAV file holds no samples");
        if (frames / (double)rate!.Value > MaxSeconds) throw new DataFileException(file, 0, $"the WAV file lasts {frames / (double)rate.Value:0} s; at most {MaxSeconds:0} s are played");
        return new AudioClip(name, bytes, rate.Value, channels.Value, frames);
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
