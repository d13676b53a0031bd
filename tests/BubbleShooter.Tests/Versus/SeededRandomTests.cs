using BubbleShooter.Versus;

namespace BubbleShooter.Tests.Versus;

public sealed class SeededRandomTests
{
    // A round's colours must not change because its generator is reused: every draw the game
    // makes matches new Random(seed), and seeding again starts the same sequence over.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(42)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_match_a_new_Random_of_the_same_seed_and_reseeding_starts_over(int seed)
    {
        var ours = new SeededRandom(seed == 0 ? 99 : 0);
        for (int pass = 0; pass < 2; pass++)
        {
            ours.Reseed(seed);
            var expected = new Random(seed);
            for (int k = 0; k < 300; k++)
            {
                Assert.Equal(expected.Next(5), ours.Next(5));
                Assert.Equal(expected.Next(), ours.Next());
                Assert.Equal(expected.Next(-7, 7), ours.Next(-7, 7));
                Assert.Equal(expected.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
                Assert.Equal(expected.NextDouble(), ours.NextDouble());
                Assert.Equal(expected.NextSingle(), ours.NextSingle());
            }
        }
    }
}
