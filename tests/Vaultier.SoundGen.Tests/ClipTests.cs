namespace Vaultier.SoundGen.Tests;

/// <summary>What every clip must be, whatever it sounds like: present, well-formed, audible, unclipped, even in level.</summary>
public class ClipTests
{
    [Fact]
    public void Every_clip_the_game_plays_is_generated_and_nothing_else()
    {
        var expected = Clips.Expected.Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();
        var actual = Clips.Generated.Keys.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(Clips.Names), MemberType = typeof(Clips))]
    public void Is_a_16_bit_mono_44k_pcm_wav(string name)
    {
        var clip = Clips.Get(name); // Parse rejects any malformed header or size field
        Assert.Equal((1, 44100, 16), (clip.Channels, clip.SampleRate, clip.BitsPerSample));
    }

    [Theory]
    [MemberData(nameof(Clips.NamesWithSeconds), MemberType = typeof(Clips))]
    public void Has_its_intended_length(string name, double seconds)
    {
        double tolerance = Math.Max(0.01, 0.03 * seconds);
        Assert.InRange(Clips.Get(name).Seconds, seconds - tolerance, seconds + tolerance);
    }

    [Theory]
    [MemberData(nameof(Clips.Names), MemberType = typeof(Clips))]
    public void Is_audible_and_never_clips(string name)
    {
        var x = Clips.Get(name).Samples;
        Assert.True(Audio.Db(Audio.Rms(x)) > -40, $"{name} is close to silent");
        double peak = Audio.PeakDb(x);
        Assert.True(peak < -0.5, $"{name} peaks at {peak:F2} dBFS");
        Assert.DoesNotContain(x, s => s >= 32767 || s <= -32767);
    }

    [Theory]
    [MemberData(nameof(Clips.Names), MemberType = typeof(Clips))]
    public void Sounding_part_sits_in_the_common_loudness_band(string name)
    {
        Assert.InRange(Audio.ActiveRmsDb(Clips.Get(name).Samples), -26, -12);
    }

    [Fact]
    public void No_clip_is_much_louder_than_another()
    {
        var levels = Clips.Expected.ToDictionary(e => e.Name, e => Audio.ActiveRmsDb(Clips.Get(e.Name).Samples));
        var loudest = levels.MaxBy(l => l.Value);
        var quietest = levels.MinBy(l => l.Value);
        Assert.True(loudest.Value - quietest.Value <= 6,
            $"{loudest.Key} ({loudest.Value:F1} dBFS) against {quietest.Key} ({quietest.Value:F1} dBFS)");
    }

    /// <summary>A one-shot that starts or stops mid-wave clicks when the game plays it.</summary>
    [Theory]
    [MemberData(nameof(Clips.OneShotNames), MemberType = typeof(Clips))]
    public void One_shot_starts_and_ends_in_silence(string name)
    {
        var x = Clips.Get(name).Samples;
        Assert.InRange(Math.Abs((int)x[0]), 0, 32);
        Assert.InRange(Math.Abs((int)x[^1]), 0, 32);
    }

    [Fact]
    public void Whole_set_stays_under_8_MB()
    {
        long total = Clips.Generated.Values.Sum(b => (long)b.Length);
        Assert.True(total < 8_000_000, $"{total} bytes");
    }
}
