namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// A small mono Schroeder-style room: eight damped combs in parallel into four allpasses
/// (the classic public-domain tunings at 44.1 kHz). Output is wet only.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassDelays = [556, 441, 341, 225];

    private readonly double[][] combs;
    private readonly double[] combStore;
    private readonly int[] combPos;
    private readonly double[][] allpasses;
    private readonly int[] allpassPos;
    private readonly double feedback;
    private readonly double damp;

    /// <param name="room">0..1, longer tail when larger.</param>
    /// <param name="damping">0..1, darker tail when larger.</param>
    /// <param name="size">scales all delay lengths (smaller room when below 1).</param>
    public Reverb(double room, double damping, double size = 1)
    {
        feedback = 0.7 + 0.28 * room;
        damp = 0.4 * damping;
        combs = new double[CombDelays.Length][];
        combStore = new double[CombDelays.Length];
        combPos = new int[CombDelays.Length];
        for (int i = 0; i < combs.Length; i++)
            combs[i] = new double[Math.Max(16, (int)Math.Round(CombDelays[i] * size))];
        allpasses = new double[AllpassDelays.Length][];
        allpassPos = new int[AllpassDelays.Length];
        for (int i = 0; i < allpasses.Length; i++)
            allpasses[i] = new double[Math.Max(8, (int)Math.Round(AllpassDelays[i] * size))];
    }

    public double Process(double x)
    {
        double input = x * 0.015;
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            double[] buf = combs[i];
            int p = combPos[i];
            double o = buf[p];
            combStore[i] = o * (1 - damp) + combStore[i] * damp;
            buf[p] = input + combStore[i] * feedback;
            combPos[i] = p + 1 == buf.Length ? 0 : p + 1;
            sum += o;
        }
        for (int i = 0; i < allpasses.Length; i++)
        {
            double[] buf = allpasses[i];
            int p = allpassPos[i];
            double b = buf[p];
            buf[p] = sum + b * 0.5;
            sum = b - sum;
            allpassPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        }
        return sum * 3;
    }
}
