namespace Vaultier.SoundGen.Tests;

/// <summary>The looping beds: exact beat lengths, inaudible seams, and a pulse that climbs with the ladder.</summary>
public class LoopTests
{
    [Theory]
    [MemberData(nameof(Clips.LoopsWithTempo), MemberType = typeof(Clips))]
    public void Loop_is_a_whole_number_of_beats(string name, int bpm, int beats)
    {
        var clip = Clips.Get(name);
        Assert.Equal(0, Audio.Rate * 60 % bpm); // otherwise the beat grid drifts against the loop
        Assert.Equal(beats * (Audio.Rate * 60 / bpm), clip.Samples.Length);
        Assert.InRange(clip.Seconds, 8, 16);
    }

    [Theory]
    [MemberData(nameof(Clips.LoopNames), MemberType = typeof(Clips))]
    public void Seam_is_as_smooth_as_the_rest_of_the_loop(string name)
    {
        Assert.True(Audio.SeamIsSmooth(Clips.Get(name).Samples, out string detail), $"{name}: {detail}");
    }

    [Theory]
    [MemberData(nameof(Clips.LoopsWithTempo), MemberType = typeof(Clips))]
    public void Audible_pulse_matches_the_tempo(string name, int bpm, int beats)
    {
        _ = beats;
        double measured = Audio.MeasureLoopTempo(Clips.Get(name).Samples);
        Assert.InRange(measured, bpm * 0.98, bpm * 1.02);
    }

    [Fact]
    public void Question_beds_quicken_as_the_ladder_climbs()
    {
        string[] ladder = ["Question1_5", "Question6_10", "Question11_15", "Question15"];
        var tempos = ladder.Select(n => Audio.MeasureLoopTempo(Clips.Get(n).Samples)).ToArray();
        for (int k = 1; k < tempos.Length; k++)
            Assert.True(tempos[k] > tempos[k - 1] + 3,
                $"{ladder[k]} pulses at {tempos[k]:F1} bpm, not above {ladder[k - 1]} at {tempos[k - 1]:F1} bpm");
    }

    /// <summary>The seam check itself: a sine that fits the loop passes, one cut mid-cycle does not.</summary>
    [Theory]
    [InlineData(441.0, true)]   // 100 samples a cycle: exactly 88 cycles
    [InlineData(437.3, false)]  // ends part way through a cycle: the jump back is a click
    [InlineData(0.0, true)]     // a flat line has no seam at all
    public void Seam_check_tells_a_fitting_loop_from_a_cut_one(double hz, bool smooth)
    {
        var x = new short[8800];
        for (int i = 0; i < x.Length; i++)
            x[i] = (short)Math.Round(8000 * Math.Sin(2 * Math.PI * hz * i / Audio.Rate) + (hz == 0 ? 100 : 0));
        Assert.True(smooth == Audio.SeamIsSmooth(x, out string detail), detail);
    }

    /// <summary>
    /// The seam check on real material: a bed whose loop is cut short (the fault a rounded beat
    /// length makes) must fail it, or the seam test above proves nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clips.LoopNames), MemberType = typeof(Clips))]
    public void Seam_check_catches_a_bed_cut_short_by_a_millisecond(string name)
    {
        var x = Clips.Get(name).Samples;
        Assert.False(Audio.SeamIsSmooth(x[..^44], out string detail), $"{name} cut short still passes: {detail}");
    }

    /// <summary>The tempo meter itself, on a plain click track it must not misread by an octave.</summary>
    [Theory]
    [InlineData(84)]
    [InlineData(97)]
    [InlineData(126)]
    public void Tempo_meter_reads_a_click_track(int bpm)
    {
        double beat = 60.0 * Audio.Rate / bpm;
        var x = new short[(int)Math.Round(beat * 16)];
        for (int b = 0; b < 16; b++)
        {
            int at = (int)Math.Round(b * beat);
            for (int i = 0; i < 1500 && at + i < x.Length; i++)
                x[at + i] = (short)(12000 * Math.Exp(-i / 300.0) * Math.Sin(2 * Math.PI * 1000 * i / Audio.Rate));
            // quieter off-beats, as real beds have
            int off = (int)Math.Round((b + 0.5) * beat);
            for (int i = 0; i < 1500 && off + i < x.Length; i++)
                x[off + i] += (short)(4000 * Math.Exp(-i / 300.0) * Math.Sin(2 * Math.PI * 3000 * i / Audio.Rate));
        }
        Assert.InRange(Audio.MeasureLoopTempo(x), bpm * 0.98, bpm * 1.02);
    }
}
