/*
 * Lays out a clip as a fixed header followed by two little-endian bytes per sample. The array
 * overload sizes its buffer and hands it to the span overload, which does all the writing; saving
 * to disk goes through the array one, so the whole encoding is in memory first.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Encodes clips as 16-bit PCM mono RIFF/WAVE data.</summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    public static int EncodedSize(AudioClip clip) => HeaderSize + clip.SampleCount * 2;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[EncodedSize(clip)];
        Encode(clip, bytes);
        return bytes;
    }

    /// <summary>Writes the WAV data into <paramref name="destination"/>, which must hold
    /// <see cref="EncodedSize"/> bytes.</summary>
    public static void Encode(AudioClip clip, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataSize = clip.SampleCount * 2;
        if (destination.Length < HeaderSize + dataSize)
            throw new ArgumentException("Destination too small for the WAV data.", nameof(destination));

        "RIFF"u8.CopyTo(destination);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, so 100 samples give
        // 236 in a 244-byte result.
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataSize);

        var data = destination.Slice(HeaderSize, dataSize);
        // Taken once, since a clip over a source reads it anew on each access; a source of the
        // wrong length throws here, with the header already written.
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
    }

    public static void Write(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));

    public static short ToPcm16(float sample)
    {
        // NaN passes through the clamp and has no defined integer value, so it becomes silence.
        if (float.IsNaN(sample))
            return 0;
        // Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767.
        double scaled = Math.Round(Math.Clamp(sample, -1f, 1f) * 32767.0);
        return (short)scaled;
    }
}
