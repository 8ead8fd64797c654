namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// Brings every clip to one loudness so none jumps out of the mix, keeps peaks under a ceiling
/// with a soft knee instead of hard clipping, and quantises to 16-bit.
/// </summary>
internal static class Mastering
{
    /// <summary>Peaks stay below this (about -0.7 dBFS) whatever the gain.</summary>
    public const double Ceiling = 0.92;
    private const double Knee = 0.6;
    private const int Window = 441; // 10 ms

    public static short[] Finish(Track track, double targetDb)
    {
        // A gentle high-pass keeps DC and sub-audio rumble out; on loops it runs periodically.
        var dcBlock = new Svf(18, 0.6);
        track.Apply(dcBlock.High);
        if (!track.Loops)
        {
            double length = track.Length / (double)Track.Rate;
            for (int i = 0; i < track.Length; i++)
                track.Samples[i] *= Env.Tail(i / (double)Track.Rate, length, 0.012);
        }

        double target = DetMath.DbToGain(targetDb);
        double[] x = track.Samples;
        double rms = ActiveRms(x);
        if (rms <= 0) throw new InvalidOperationException("clip rendered silent");
        double gain = target / rms;
        var y = new double[x.Length];
        // The soft knee lowers the loudness a little, so settle the gain over a few fixed rounds.
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < x.Length; i++) y[i] = Shape(gain * x[i]);
            gain *= target / ActiveRms(y);
        }
        for (int i = 0; i < x.Length; i++) y[i] = Shape(gain * x[i]);

        var pcm = new short[y.Length];
        for (int i = 0; i < y.Length; i++)
            pcm[i] = (short)Math.Round(y[i] * 32767);
        return pcm;
    }

    /// <summary>Identity below the knee, then a tanh curve that never reaches the ceiling.</summary>
    private static double Shape(double v)
    {
        double a = Math.Abs(v);
        if (a <= Knee) return v;
        double span = Ceiling - Knee;
        double shaped = Knee + span * DetMath.Tanh((a - Knee) / span);
        return v < 0 ? -shaped : shaped;
    }

    /// <summary>RMS over the 10 ms windows within 40 dB of the loudest one, so silence and the
    /// last of a reverb tail do not count towards a clip's loudness.</summary>
    public static double ActiveRms(double[] x)
    {
        int windows = (x.Length + Window - 1) / Window;
        var energy = new double[windows];
        double loudest = 0;
        for (int w = 0; w < windows; w++)
        {
            int start = w * Window, end = Math.Min(x.Length, start + Window);
            double e = 0;
            for (int i = start; i < end; i++) e += x[i] * x[i];
            energy[w] = e / (end - start);
            if (energy[w] > loudest) loudest = energy[w];
        }
        double floor = loudest * 1e-4;
        double sum = 0;
        long count = 0;
        for (int w = 0; w < windows; w++)
        {
            if (energy[w] < floor) continue;
            int n = Math.Min(x.Length, (w + 1) * Window) - w * Window;
            sum += energy[w] * n;
            count += n;
        }
        return count == 0 ? 0 : Math.Sqrt(sum / count);
    }
}
