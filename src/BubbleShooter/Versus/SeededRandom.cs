namespace BubbleShooter.Versus;

/// <summary>
/// The numbers <c>new Random(seed)</c> gives, from a generator that can be seeded again: every
/// round draws its colours and attacks from seeds of its own, and a new Random a round (with its
/// table of 56 numbers) would be garbage at each round's start. Same subtractive generator, same
/// sequence, so a seed keeps meaning the same board.
/// </summary>
public sealed class SeededRandom : Random
{
    private const int Seed0 = 161803398;
    private readonly int[] table = new int[56];
    private int next;
    private int nextP;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <c>new Random(seed)</c> again, reusing this generator's table.</summary>
    public void Reseed(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed0 - subtraction;
        table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }

            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }

            mj = table[ii];
        }

        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }

                table[i] -= table[1 + n];
                if (table[i] < 0)
                {
                    table[i] += int.MaxValue;
                }
            }
        }

        next = 0;
        nextP = 21;
    }

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(LargeRangeSample() * range) + minValue);
    }

    public override double NextDouble() => Sample();

    public override float NextSingle() => (float)Sample();

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    // A sample over the whole int range, for ranges wider than int.MaxValue.
    private double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0)
        {
            result = -result;
        }

        return (result + (double)(int.MaxValue - 1)) / ((2.0 * int.MaxValue) - 1);
    }

    private int InternalSample()
    {
        int at = next + 1 >= 56 ? 1 : next + 1;
        int atP = nextP + 1 >= 56 ? 1 : nextP + 1;
        int value = table[at] - table[atP];
        if (value == int.MaxValue)
        {
            value--;
        }

        if (value < 0)
        {
            value += int.MaxValue;
        }

        table[at] = value;
        next = at;
        nextP = atP;
        return value;
    }
}
