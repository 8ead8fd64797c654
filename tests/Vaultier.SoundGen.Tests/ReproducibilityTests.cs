namespace Vaultier.SoundGen.Tests;

/// <summary>The committed WAVs are the generator's output, and the generator gives the same bytes every time.</summary>
public class ReproducibilityTests
{
    [Fact]
    public void Rendering_again_gives_identical_bytes()
    {
        var again = SoundGenerator.GenerateAll();
        var changed = Clips.Generated.Where(kv => !kv.Value.AsSpan().SequenceEqual(again[kv.Key])).Select(kv => kv.Key);
        Assert.Empty(changed);
    }

    [Fact]
    public void Committed_files_are_what_the_generator_renders()
    {
        string folder = Clips.CommittedFolder;
        var stale = Clips.Generated
            .Where(kv =>
            {
                string path = Path.Combine(folder, kv.Key + ".wav");
                return !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(kv.Value);
            })
            .Select(kv => kv.Key + ".wav")
            .ToList();
        Assert.True(stale.Count == 0,
            $"out of date in {folder}: {string.Join(", ", stale)} (run tools/Vaultier.SoundGen to rewrite them)");
    }

    [Fact]
    public void Sound_folder_holds_no_clip_the_generator_does_not_make()
    {
        var strays = Directory.EnumerateFiles(Clips.CommittedFolder, "*.wav")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => !Clips.Generated.ContainsKey(n!));
        Assert.Empty(strays);
    }
}
