/*
 * Turns sound files into 16-bit samples held in memory, which the audio backends play. Load picks
 * the decoder by file extension: .ogg goes through NVorbis, and anything else is parsed as WAVE by
 * FromWav. FromWav walks the chunks, remembers the format chunk's fields, and hands the data chunk
 * to Convert, so the format chunk has to come before the data. Malformed or unsupported WAVE input
 * ends in a FormatException that names the path.
 */
using System.Buffers.Binary;

namespace Quibblestar.Platform.Audio;

/// <summary>A decoded sound: 16-bit PCM samples, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, short[] samples, int sampleRate, int channels)
    {
        Path = path;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Path { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Samples counts both channels of a stereo sound, hence the division by channels too: 88200
    /// stereo samples at 44100 Hz last 1 second.
    /// </summary>
    public double Length => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>Where the playing backend keeps its own copy of the sound.</summary>
    internal object? BackendData { get; set; }

    public static AudioClip Load(string path, string file)
    {
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return LoadOgg(path, file);
        return FromWav(path, File.ReadAllBytes(file));
    }

    /// <summary>Reads a RIFF WAVE file with 8-, 16-, 24- or 32-bit PCM or 32-bit float samples.</summary>
    public static AudioClip FromWav(string path, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"\"{path}\" is not a WAVE file.");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // The declared size is capped at the bytes left after the 8-byte chunk header, so a
            // truncated file yields a shorter body instead of a slice out of range, and the result
            // fits an int.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4)), (uint)(data.Length - pos - 8));
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException($"\"{path}\": short format chunk.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format field at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 2 || rate <= 0) throw new FormatException($"\"{path}\": missing or unsupported format chunk.");
                return new AudioClip(path, Convert(body, format, bits, path), rate, channels);
            }
            // RIFF chunks are padded to even length and the size leaves the pad byte out: a 5-byte
            // body advances pos by 14.
            pos += 8 + size + (size & 1);
        }
        throw new FormatException($"\"{path}\" has no sound data.");
    }

    private static short[] Convert(ReadOnlySpan<byte> body, int format, int bits, string path)
    {
        switch (format, bits)
        {
            case (1, 16):
            {
                var s = new short[body.Length / 2];
                for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return s;
            }
            case (1, 8):
            {
                var s = new short[body.Length];
                // 8-bit WAVE samples are unsigned with silence at 128, so 0 becomes -32768, 128
                // becomes 0 and 255 becomes 32512.
                for (var i = 0; i < s.Length; i++) s[i] = (short)((body[i] - 128) << 8);
                return s;
            }
            case (1, 24):
            {
                var s = new short[body.Length / 3];
                // Keeps the upper two of the three little-endian bytes; the cast to short restores
                // the sign.
                for (var i = 0; i < s.Length; i++) s[i] = (short)(body[i * 3 + 1] | (body[i * 3 + 2] << 8));
                return s;
            }
            case (1, 32):
            {
                var s = new short[body.Length / 4];
                for (var i = 0; i < s.Length; i++) s[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(body[(i * 4)..]) >> 16);
                return s;
            }
            case (3, 32):
            {
                var s = new short[body.Length / 4];
                for (var i = 0; i < s.Length; i++) s[i] = ToShort(BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]));
                return s;
            }
            default:
                throw new FormatException($"\"{path}\": WAVE format {format} with {bits}-bit samples is not supported.");
        }
    }

    /// <summary>
    /// Clamping comes before the cast so that overdriven samples saturate: 1.5 gives 32767 rather
    /// than a wrapped value.
    /// </summary>
    private static short ToShort(float f) => (short)Math.Clamp(f * 32767f, -32768f, 32767f);

    private static AudioClip LoadOgg(string path, string file)
    {
        using var reader = new NVorbis.VorbisReader(file);
        var samples = new List<short>();
        var buffer = new float[4096];
        int n;
        // Only the first n entries are fresh after a read; the rest of the buffer may hold older
        // samples.
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (var i = 0; i < n; i++) samples.Add(ToShort(buffer[i]));
        return new AudioClip(path, samples.ToArray(), reader.SampleRate, reader.Channels);
    }
}
