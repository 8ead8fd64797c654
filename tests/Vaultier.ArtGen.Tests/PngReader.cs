using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vaultier.ArtGen.Tests;

/// <summary>Decoded 8-bit RGBA image.</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}

/// <summary>
/// A strict reader written apart from the encoder: it checks the signature, every chunk's CRC, the IHDR
/// fields, chunk order, and undoes all five row filters, so an encoder fault cannot hide behind a matching decoder.
/// </summary>
public static class PngReader
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("bad signature");
        int pos = 8, width = 0, height = 0;
        bool sawHeader = false, sawEnd = false;
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            if (sawEnd) throw new InvalidDataException("data after IEND");
            if (pos + 12 > file.Length) throw new InvalidDataException("truncated chunk");
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos)));
            if (pos + 12 + length > file.Length) throw new InvalidDataException("chunk runs past the end");
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            uint actual = Crc(file.AsSpan(pos + 4, 4 + length));
            if (stored != actual) throw new InvalidDataException($"CRC mismatch in {type}");

            if (!sawHeader && type != "IHDR") throw new InvalidDataException("IHDR must come first");
            switch (type)
            {
                case "IHDR":
                    if (sawHeader || length != 13) throw new InvalidDataException("bad IHDR");
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (width <= 0 || height <= 0) throw new InvalidDataException("empty image");
                    if (body[8] != 8 || body[9] != 6) throw new InvalidDataException("not 8-bit RGBA");
                    if (body[10] != 0 || body[11] != 0 || body[12] != 0) throw new InvalidDataException("unsupported method or interlace");
                    sawHeader = true;
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    if (length != 0) throw new InvalidDataException("IEND carries data");
                    sawEnd = true;
                    break;
                default:
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException($"unknown critical chunk {type}");
                    break;
            }
            pos += 12 + length;
        }
        if (!sawEnd) throw new InvalidDataException("no IEND");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height));
    }

    static byte[] Unfilter(byte[] data, int width, int height)
    {
        int stride = width * 4;
        if (data.Length != (stride + 1) * height) throw new InvalidDataException($"pixel data is {data.Length} bytes, expected {(stride + 1) * height}");
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int raw = data[y * (stride + 1) + 1 + i];
                int a = i >= 4 ? pixels[y * stride + i - 4] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? pixels[(y - 1) * stride + i - 4] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter} on row {y}"),
                };
                pixels[y * stride + i] = (byte)(raw + predicted);
            }
        }
        return pixels;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
