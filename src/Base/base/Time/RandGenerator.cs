namespace Base;

/// <summary>
/// Seedable xorshift128 generator: a seed gives the same sequence on every device, so both sides of a
/// battle can draw the same numbers. Not synchronised.
/// </summary>
public class RandGenerator
{
    // 0x34000001: one unit above 2^-23, so the largest 23-bit value maps to exactly 1.0.
    private static readonly float FLOAT_SCALE = BitConverter.Int32BitsToSingle(0x34000001);

    private uint x;
    private uint y;
    private uint z;
    private uint w;

    public RandGenerator(uint seed)
    {
        SetSeed(seed);
    }

    public void SetSeed(uint seed)
    {
        unchecked
        {
            x = seed;
            y = seed * 1812433253u + 1u;
            z = seed * 88293849u + 1812433254u;
            w = seed * 1790253981u + 1900727103u;
        }
    }

    /// <summary>The current first word; equal to the seed only before the first draw.</summary>
    public uint GetSeed() => x;

    public uint Get()
    {
        unchecked
        {
            uint t = x;
            x = y;
            y = z;
            z = w;
            w = w ^ (w >> 19) ^ t ^ (t << 11) ^ ((t ^ (t << 11)) >> 8);
            return w;
        }
    }

    /// <summary>Next float in [0, 1].</summary>
    public float GetFloat() => GetFloatFromInt(Get());

    /// <summary>Next float in [0, 1].</summary>
    public float Range01() => GetFloatFromInt(Get());

    /// <summary>Next float in [-1, 1].</summary>
    public float GetSignedFloat() => GetFloat() * 2.0f - 1.0f;

    /// <summary>A float between the bounds; a draw of 0 gives <paramref name="max"/>.</summary>
    public float Range(float min, float max)
    {
        float c = GetFloat();
        return c * min + (1.0f - c) * max;
    }

    /// <summary>
    /// In [min, max) when min &lt; max, in (max, min] when min &gt; max; equal bounds return min
    /// without drawing.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min < max)
            return (int)(min + (long)(Get() % (uint)((long)max - min)));
        if (min > max)
            return (int)(min - (long)(Get() % (uint)((long)min - max)));
        return min;
    }

    /// <summary>The low 23 bits of <paramref name="value"/> scaled into [0, 1].</summary>
    public static float GetFloatFromInt(uint value) => (value & 0x007FFFFFu) * FLOAT_SCALE;

    /// <summary><paramref name="value"/> shifted right by 15 bits (a 17-bit result).</summary>
    public static uint GetByteFromInt(uint value) => value >> 15;
}
