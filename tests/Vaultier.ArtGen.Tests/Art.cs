namespace Vaultier.ArtGen.Tests;

/// <summary>One generation shared by all tests, plus where the committed pictures live.</summary>
public static class Art
{
    static readonly Lazy<IReadOnlyDictionary<string, byte[]>> generated = new(ArtGenerator.GenerateAll);
    static readonly Dictionary<string, PngImage> decoded = new();

    public static IReadOnlyDictionary<string, byte[]> Generated => generated.Value;

    public static PngImage Image(string path)
    {
        lock (decoded)
        {
            if (!decoded.TryGetValue(path, out var image))
            {
                Assert.True(Generated.ContainsKey(path), $"{path} is not generated");
                image = PngReader.Decode(Generated[path]);
                decoded[path] = image;
            }
            return image;
        }
    }

    /// <summary>content/Resources of the checkout the tests were built from.</summary>
    public static string ResourcesRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vaultier.sln")) || Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content", "Resources");
        }
        throw new DirectoryNotFoundException($"No folder above {AppContext.BaseDirectory} holds Vaultier.sln or content/.");
    }

    public static (byte R, byte G, byte B) Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static bool Near((byte R, byte G, byte B, byte A) px, (byte R, byte G, byte B) want, int tolerance) =>
        px.A == 255 && Math.Abs(px.R - want.R) <= tolerance && Math.Abs(px.G - want.G) <= tolerance && Math.Abs(px.B - want.B) <= tolerance;
}
