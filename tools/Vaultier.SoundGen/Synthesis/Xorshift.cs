namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// Our own noise source (xorshift64). System.Random's sequence is not promised to stay the same
/// between runtime versions, and the committed clips have to be reproducible byte for byte.
/// </summary>
internal sealed class Xorshift
{
    private ulong state;

    public Xorshift(ulong seed)
    {
        state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;
        for (int i = 0; i < 8; i++) NextULong(); // spread a small seed through all bits
    }

    /// <summary>Seed from a name with FNV-1a; string.GetHashCode is randomised per process.</summary>
    public static Xorshift FromName(string name, ulong salt = 0)
    {
        ulong h = 14695981039346656037UL ^ salt;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new Xorshift(h);
    }

    public ulong NextULong()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => 2 * Next() - 1;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>A fresh generator whose stream does not overlap this one's in practice.</summary>
    public Xorshift Fork() => new(NextULong() ^ 0xD1B54A32D192ED03UL);
}
