using System.Buffers.Binary;

namespace Vaultier.Engine.Audio;

/// <summary>A sound held in memory as a 16-bit PCM WAV file; the host hands the bytes to its device.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public byte[] WavData { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float length => SampleRate == 0 ? 0 : (float)Frames / SampleRate;

    AudioClip(string name, byte[] wav, int rate, int channels, int frames)
    {
        this.name = name;
        WavData = wav;
        SampleRate = rate;
        Channels = channels;
        Frames = frames;
    }

    /// <summary>A clip of silence with a given length, for tests and for devices that need a placeholder.</summary>
    public static AudioClip Silent(string name, float seconds, int rate = 44100)
    {
        int frames = (int)(seconds * rate);
        return FromWav(name, WavWriter.Mono16(new short[frames], rate));
    }

    /// <summary>Reads a RIFF/WAVE file with 16-bit PCM samples; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        ReadOnlySpan<byte> s = wav;
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int pos = 12, rate = 0, channels = 0, bits = 0, dataLen = -1;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared without adding, so that a garbage size near int.MaxValue cannot wrap round.
            if (len < 0 || len > s.Length - body) len = s.Length - body;
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(body + 14, 2));
                if (format != 1) throw new InvalidDataException($"{name}: only PCM WAV is supported (format {format})");
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataLen = len;
                break;
            }
            pos = body + len + (len & 1);
        }
        if (rate <= 0 || channels <= 0 || bits != 16 || dataLen < 0)
            throw new InvalidDataException($"{name}: missing fmt/data chunk or not 16-bit");
        return new AudioClip(name, wav, rate, channels, dataLen / (2 * channels));
    }
}

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    public static byte[] Mono16(ReadOnlySpan<short> samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
