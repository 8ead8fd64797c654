using System.Text;

namespace Vaultier.ArtGen.Tests;

public class PngTests
{
    [Fact]
    public void Crc32MatchesTheStandardCheckValue()
    {
        Assert.Equal(0xCBF43926u, Png.Crc32(Encoding.ASCII.GetBytes("123456789")));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(33, 3)]
    [InlineData(2, 40)]
    public void EncodedPixelsDecodeUnchanged(int width, int height)
    {
        // Noise with gradients and repeated rows exercises every row filter the encoder may pick.
        var rng = new Random(width * 1000 + height);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    int i = (y * width + x) * 4 + ch;
                    rgba[i] = (y % 3) switch
                    {
                        0 => (byte)rng.Next(256),
                        1 => (byte)(x * 37 + ch * 60),
                        _ => y > 0 ? rgba[i - width * 4] : (byte)0,
                    };
                }

        var image = PngReader.Decode(Png.Encode(width, height, rgba));

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(rgba, image.Rgba);
    }
}
