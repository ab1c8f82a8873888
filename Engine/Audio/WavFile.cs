using System.Buffers.Binary;

namespace SixTrials.Engine.Audio;

/// <summary>A clip as a 16-bit mono PCM WAV file image.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[SizeOf(clip)];
        Write(clip, bytes);
        return bytes;
    }

    public static int SizeOf(AudioClip clip) => HeaderBytes + clip.SampleCount * 2;

    /// <summary>Writes the file image into <paramref name="s"/> (<see cref="SizeOf"/> bytes), so a caller can put it in memory of its own.</summary>
    public static void Write(AudioClip clip, Span<byte> s)
    {
        int dataBytes = clip.SampleCount * 2;
        if (s.Length < HeaderBytes + dataBytes) throw new ArgumentException("too small for the clip", nameof(s));
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var pcm = clip.Pcm;
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + 2 * i)..], pcm[i]);
    }
}
