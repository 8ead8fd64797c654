using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vaultier.Tests.Support;

/// <summary>Small asset files made in code, so tests need no binary fixtures.</summary>
public static class TestAssets
{
    /// <summary>A valid RGBA PNG of the given size, every pixel the same colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            for (int x = 0; x < width; x++) raw.Write([200, 160, 40, 255]);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// A 16-bit PCM WAV of <paramref name="frames"/> frames. <paramref name="extraChunk"/> puts a chunk of
    /// that many bytes between "fmt " and "data", as editors do with their LIST tags.
    /// </summary>
    public static byte[] Wav(int sampleRate, int channels, int frames, int extraChunk = -1)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataLen = frames * channels * 2;
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        if (extraChunk >= 0)
        {
            w.Write("LIST"u8);
            w.Write(extraChunk);
            w.Write(new byte[extraChunk]);
            if ((extraChunk & 1) == 1) w.Write((byte)0); // chunks are padded to even length
        }
        w.Write("data"u8);
        w.Write(dataLen);
        for (int i = 0; i < frames * channels; i++) w.Write((short)(i % 2000 - 1000));
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Writes a zip at <paramref name="path"/> holding the given entries (a name ending in '/' makes a folder entry).</summary>
    public static string Zip(string path, params (string name, byte[] data)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var e = zip.CreateEntry(name, CompressionLevel.Optimal);
            if (name.EndsWith('/')) continue;
            using var s = e.Open();
            s.Write(data);
        }
        return path;
    }

    public static byte[] Utf8(string text, bool bom = false) =>
        bom ? [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)] : Encoding.UTF8.GetBytes(text);
}
