using System.Buffers.Binary;
using System.Text;

namespace Vaultier.SoundGen.Tests;

/// <summary>A decoded clip: the format fields exactly as the file states them, and its samples.</summary>
public sealed record PcmClip(int Channels, int SampleRate, int BitsPerSample, short[] Samples)
{
    public double Seconds => Samples.Length / (double)SampleRate;
}

/// <summary>
/// The test side's own reader and meters, written independently of the generator so a fault in
/// its writer or its loudness maths is not mirrored here.
/// </summary>
public static class Audio
{
    public const int Rate = 44100;

    /// <summary>Parses a canonical RIFF/WAVE PCM file; throws with the reason when it is not one.</summary>
    public static PcmClip Parse(byte[] file)
    {
        string Tag(int at) => Encoding.ASCII.GetString(file, at, 4);
        if (file.Length < 44) throw new FormatException($"only {file.Length} bytes");
        if (Tag(0) != "RIFF" || Tag(8) != "WAVE") throw new FormatException("not RIFF/WAVE");
        int riffSize = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        if (riffSize != file.Length - 8) throw new FormatException($"RIFF size {riffSize}, file holds {file.Length - 8}");
        if (Tag(12) != "fmt ") throw new FormatException("no fmt chunk first");
        var f = file.AsSpan(16);
        int fmtSize = BinaryPrimitives.ReadInt32LittleEndian(f);
        short format = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20));
        short channels = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        int byteRate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28));
        short align = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(32));
        short bits = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34));
        if (fmtSize != 16 || format != 1) throw new FormatException($"fmt size {fmtSize}, format {format}: not plain PCM");
        if (byteRate != rate * channels * bits / 8 || align != channels * bits / 8)
            throw new FormatException($"byte rate {byteRate} / block align {align} disagree with the format");
        if (Tag(36) != "data") throw new FormatException("no data chunk after fmt");
        int dataSize = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40));
        if (dataSize != file.Length - 44 || dataSize % 2 != 0)
            throw new FormatException($"data size {dataSize}, file holds {file.Length - 44}");
        var samples = new short[dataSize / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i));
        return new PcmClip(channels, rate, bits, samples);
    }

    public static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-12));

    public static double Rms(ReadOnlySpan<short> x)
    {
        double sum = 0;
        foreach (short s in x) sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, x.Length)) / 32768;
    }

    public static double PeakDb(short[] x)
    {
        int peak = 0;
        foreach (short s in x) peak = Math.Max(peak, Math.Abs((int)s));
        return Db(peak / 32768.0);
    }

    /// <summary>
    /// Loudness of what is actually sounding: RMS over the 20 ms blocks louder than -60 dBFS,
    /// so silence between phone rings or after a sting does not pull a clip's level down.
    /// </summary>
    public static double ActiveRmsDb(short[] x)
    {
        const int block = 882;
        double floor = Math.Pow(10, -60.0 / 20);
        double sum = 0;
        long count = 0;
        for (int start = 0; start < x.Length; start += block)
        {
            var span = x.AsSpan(start, Math.Min(block, x.Length - start));
            double rms = Rms(span);
            if (rms < floor) continue;
            sum += rms * rms * span.Length;
            count += span.Length;
        }
        return count == 0 ? double.NegativeInfinity : Db(Math.Sqrt(sum / count));
    }

    /// <summary>
    /// Whether the jump from the last sample back to the first is no bigger than the steps the
    /// loop takes just before it: within the largest step of the last 5 ms, plus one quantisation
    /// step. Only the run-up is compared, and the slope is not, because a bed may well start a
    /// drum hit on its first sample; a click is a jump in value far outside the run-up's steps.
    /// </summary>
    public static bool SeamIsSmooth(short[] x, out string detail)
    {
        const int runUp = 220;
        int n = x.Length;
        int limit = 0;
        for (int i = n - runUp; i + 1 < n; i++)
            limit = Math.Max(limit, Math.Abs(x[i + 1] - x[i]));
        int seam = Math.Abs(x[0] - x[n - 1]);
        detail = $"seam step {seam}, run-up steps up to {limit}";
        return seam <= limit + 1;
    }

    /// <summary>
    /// The beat of a loop in bpm, found from its audio: onset strength (rises of a smooth
    /// 93 ms loudness envelope) autocorrelated around the loop, searched between 75 and 135 bpm.
    /// The long Hann window matters: a short one ripples with every bass cycle and the ripple
    /// swamps the beat.
    /// </summary>
    public static double MeasureLoopTempo(short[] x)
    {
        const int hop = 220, window = 4096;
        var hann = new double[window];
        double weight = 0;
        for (int i = 0; i < window; i++)
        {
            hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / window);
            weight += hann[i];
        }
        int n = x.Length, frames = n / hop;
        var level = new double[frames];
        for (int k = 0; k < frames; k++)
        {
            double sum = 0;
            for (int i = 0; i < window; i++)
            {
                double v = x[(k * hop + i) % n] / 32768.0;
                sum += hann[i] * v * v;
            }
            level[k] = Math.Sqrt(sum / weight);
        }
        var onset = new double[frames];
        double mean = 0;
        for (int k = 0; k < frames; k++)
        {
            onset[k] = Math.Max(0, level[k] - level[(k + frames - 2) % frames]);
            mean += onset[k] / frames;
        }
        // Without the mean removed every lag scores alike and the peak is noise.
        for (int k = 0; k < frames; k++) onset[k] -= mean;

        double framesPerMinute = 60.0 * Rate / hop;
        int minLag = (int)Math.Floor(framesPerMinute / 135), maxLag = (int)Math.Ceiling(framesPerMinute / 75);
        double Score(int lag)
        {
            double s = 0;
            for (int k = 0; k < frames; k++) s += onset[k] * onset[(k + lag) % frames];
            return s;
        }
        int best = minLag;
        for (int lag = minLag; lag <= maxLag; lag++)
            if (Score(lag) > Score(best)) best = lag;
        // Parabolic fit through the neighbours for a lag finer than one frame.
        double a = Score(best - 1), b = Score(best), c = Score(best + 1);
        double denom = a - 2 * b + c;
        double refined = best + (denom < 0 ? 0.5 * (a - c) / denom : 0);
        return framesPerMinute / refined;
    }
}
