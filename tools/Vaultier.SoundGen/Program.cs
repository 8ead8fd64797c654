namespace Vaultier.SoundGen;

/// <summary>
/// Writes the game's clips (default: the repository's StreamingAssets/sounds), or with
/// --check DIR reports every committed file that no longer matches what the code renders.
/// </summary>
public static class Program
{
    public const string DefaultFolder = "/work/main/content/StreamingAssets/sounds";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "--check")
        {
            if (args.Length < 2)
            {
                error.WriteLine("usage: Vaultier.SoundGen [FOLDER] | --check FOLDER");
                return 2;
            }
            return Check(args[1], output, error);
        }
        string folder = args.Length > 0 ? args[0] : DefaultFolder;
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in SoundGenerator.GenerateAll())
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), bytes);
            output.WriteLine($"wrote {name}.wav ({bytes.Length} bytes)");
        }
        return 0;
    }

    private static int Check(string folder, TextWriter output, TextWriter error)
    {
        var stale = new List<string>();
        foreach (var (name, bytes) in SoundGenerator.GenerateAll())
        {
            string path = Path.Combine(folder, name + ".wav");
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                stale.Add(name + ".wav");
        }
        foreach (string file in stale)
            error.WriteLine($"differs: {file}");
        if (stale.Count > 0) return 1;
        output.WriteLine($"all clips in {folder} match");
        return 0;
    }
}
