/*
 * Checks that SeededRandom is reproducible: equal seeds give equal sequences, Reseed restarts one,
 * and a pinned list guards the exact output that generated maps depend on. The rest covers the
 * bounds of integer and float draws and how RandomBool uses a draw.
 */
using Host.Core.Maths;

namespace Host.Core.Tests.Maths;

public class SeededRandomTests
{
    // SplitMix64 from seed 7, as Random(100): any change to the generator moves every seeded map.
    private static readonly int[] Pinned = [38, 1, 90, 58, 45, 24];

    [Fact]
    public void One_seed_gives_one_sequence_and_reseeding_starts_it_again()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var first = Enumerable.Range(0, 50).Select(_ => a.NextDouble()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.NextDouble()).ToArray());
        a.Reseed(42);
        Assert.Equal(first[0], a.NextDouble());
        Assert.Equal(42, a.Seed);
        Assert.NotEqual(first[0], new SeededRandom(43).NextDouble());
        Assert.All(first, d => Assert.InRange(d, 0.0, 0.9999999999));
    }

    [Fact]
    public void The_sequence_is_pinned_so_generated_maps_stay_the_same()
    {
        var r = new SeededRandom(7);
        var ints = Enumerable.Range(0, 6).Select(_ => r.Random(100)).ToArray();
        Assert.Equal(Pinned, ints);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(15, 31)]
    [InlineData(int.MinValue / 2, int.MaxValue / 2)]
    public void Integer_draws_stay_in_their_half_open_range(int min, int max)
    {
        var r = new SeededRandom(1);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Random(min, max), min, max - 1);
            // The widest row spans exactly int.MaxValue, from -1073741824 to 1073741823, so max -
            // min still fits an int.
            Assert.InRange(r.Random(max - min), 0, max - min - 1);
        }
    }

    [Fact]
    public void Float_draws_and_coin_flips_follow_the_draw()
    {
        var r = new SeededRandom(3);
        // The twin has the same seed and makes one draw per flip, so the two stay in step only if
        // RandomBool uses exactly one draw.
        var twin = new SeededRandom(3);
        for (var i = 0; i < 200; i++)
        {
            var d = twin.NextDouble();
            Assert.Equal(d < 0.25f, r.RandomBool(0.25f));
        }
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(r.Random(2f, 3f), 2f, 3f);
            Assert.InRange(r.Random(4f), 0f, 4f);
        }
        Assert.False(r.RandomBool(0f));
        Assert.True(r.RandomBool(1f));
    }
}
