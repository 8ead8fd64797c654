namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// A mono mix buffer. A looping track folds anything that runs past its end back onto its
/// start, so the buffer is one period of the endlessly repeated bed and the seam is continuous.
/// </summary>
internal sealed class Track
{
    public const int Rate = 44100;

    public readonly double[] Samples;
    public readonly bool Loops;

    private Track(int length, bool loops)
    {
        Samples = new double[length];
        Loops = loops;
    }

    public static Track OneShot(double seconds) => new(ToSamples(seconds), false);

    public static Track Loop(int samples) => new(samples, true);

    public int Length => Samples.Length;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * Rate);

    public void Mix(double[] voice, double atSeconds, double gain = 1) => Mix(voice, ToSamples(atSeconds), gain);

    public void Mix(double[] voice, int at, double gain = 1)
    {
        int n = Samples.Length;
        for (int i = 0; i < voice.Length; i++)
        {
            int idx = at + i;
            if (Loops)
            {
                idx %= n;
                if (idx < 0) idx += n;
            }
            else if (idx < 0 || idx >= n)
            {
                continue;
            }
            Samples[idx] += voice[i] * gain;
        }
    }

    /// <summary>
    /// Runs a stateful per-sample effect over the track. On a loop the effect is first driven
    /// through two whole periods so its state at the start equals its state at the end.
    /// </summary>
    public double[] Process(Func<double, double> effect)
    {
        var output = new double[Samples.Length];
        if (Loops)
        {
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < Samples.Length; i++)
                    effect(Samples[i]);
        }
        for (int i = 0; i < Samples.Length; i++)
            output[i] = effect(Samples[i]);
        return output;
    }

    /// <summary>Replaces the contents with effect(x).</summary>
    public void Apply(Func<double, double> effect)
    {
        double[] processed = Process(effect);
        Array.Copy(processed, Samples, processed.Length);
    }

    public void AddReverb(double wet, double room, double damping, double size = 1)
    {
        var reverb = new Reverb(room, damping, size);
        double[] tail = Process(reverb.Process);
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] += wet * tail[i];
    }
}
