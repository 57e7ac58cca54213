using System.Buffers.Binary;
using Boardburst.Platform.Data;

namespace Boardburst.Platform.Audio;

/// <summary>
/// Reads and checks the header of a RIFF WAVE file: its format chunk and the size of its data.
/// Accepted is what the window's audio device plays: 8-, 16-, 24- and 32-bit PCM and 32-bit
/// float, mono or stereo, in the plain format chunk or in the extensible one (format 0xFFFE,
/// which names the sample format by a subformat GUID and is what many tools write for more than
/// 16 bits or more than two channels). Other sample formats are refused by name.
/// </summary>
public static class WavReader
{
    /// <summary>A sound longer than this is refused: the game's sounds are short, and its music a loop.</summary>
    public const double MaxSeconds = 600;

    private const int Pcm = 0x0001, Float = 0x0003, Extensible = 0xFFFE;

    /// <summary>The last 14 bytes of every subformat GUID that carries a plain format code in its first two.</summary>
    private static ReadOnlySpan<byte> SubformatTail => new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 };

    /// <exception cref="DataFileException">Not a WAV file the game can play, with the reason.</exception>
    public static AudioClip Read(byte[] bytes, string file, string name)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new DataFileException(file, 0, "expected a WAV file (RIFF ... WAVE) but the file starts otherwise");
        int? format = null;
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        long? dataBytes = null;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (Tag(bytes, pos, "fmt "))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new DataFileException(file, 0, "the WAV file's format chunk is cut short");
                var fmt = bytes.AsSpan(body, (int)Math.Min(size, bytes.Length - body));
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == Extensible) format = Subformat(fmt, file);
            }
            else if (Tag(bytes, pos, "data"))
            {
                // A data chunk that claims more than the file holds is a truncated file.
                if (body + (long)size > bytes.Length) throw new DataFileException(file, 0, $"the WAV file is cut short: its sound data claims {size} bytes but {bytes.Length - body} follow");
                dataBytes = size;
                break;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (pos < 0) break;
        }
        if (format is null) throw new DataFileException(file, 0, "the WAV file has no format chunk");
        if (dataBytes is null) throw new DataFileException(file, 0, "the WAV file has no sound data");
        var playable = (format == Pcm && bits is 8 or 16 or 24 or 32) || (format == Float && bits == 32);
        if (!playable) throw new DataFileException(file, 0, $"{FormatName(format.Value, bits)} is not supported; convert to 16-bit PCM");
        if (channels is not (1 or 2)) throw new DataFileException(file, 0, $"the WAV file has {channels} channels; expected 1 or 2");
        if (rate is < 8000 or > 192000) throw new DataFileException(file, 0, $"the WAV file's sample rate is {rate} Hz; expected 8,000 to 192,000");
        if (blockAlign != channels * bits / 8)
            throw new DataFileException(file, 0, $"the WAV file's frames are {blockAlign} bytes, but {channels} channels of {bits} bits make {channels * bits / 8}");
        var frames = dataBytes.Value / blockAlign;
        if (frames == 0) throw new DataFileException(file, 0, "the WAV file holds no samples");
        if (frames / (double)rate > MaxSeconds) throw new DataFileException(file, 0, $"the WAV file lasts {frames / (double)rate:0} s; at most {MaxSeconds:0} s are played");
        return new AudioClip(name, bytes, rate, channels, frames);
    }

    /// <summary>The plain format code an extensible format chunk stands for.</summary>
    private static int Subformat(ReadOnlySpan<byte> fmt, string file)
    {
        // After the 16 plain bytes: the size of the extension (22), the valid bits, the speaker mask, the GUID.
        if (fmt.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(fmt[16..]) < 22)
            throw new DataFileException(file, 0, "the WAV file's extensible format chunk is cut short (it has no subformat)");
        var guid = fmt.Slice(24, 16);
        if (!guid[2..].SequenceEqual(SubformatTail))
            throw new DataFileException(file, 0, $"the WAV file's sample format {new Guid(guid)} is not supported; convert to 16-bit PCM");
        var validBits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
        var container = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (validBits > container)
            throw new DataFileException(file, 0, $"the WAV file claims {validBits} valid bits in samples of {container} bits");
        return BinaryPrimitives.ReadUInt16LittleEndian(guid);
    }

    /// <summary>A sample format in the words a sound tool's export dialogue uses.</summary>
    private static string FormatName(int format, int bits) => format switch
    {
        Pcm => $"{bits}-bit PCM",
        Float => $"{bits}-bit float",
        0x0002 => "MS ADPCM",
        0x0006 => "A-law",
        0x0007 => "µ-law",
        0x0011 => "IMA ADPCM",
        0x0031 => "GSM 6.10",
        0x0050 => "MPEG audio",
        0x0055 => "MP3",
        _ => $"sample format 0x{format:X4}",
    };

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
