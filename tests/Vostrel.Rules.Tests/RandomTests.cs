/*
 * Pins the rules' number generator, because a replay repeats a game only if the same seed and
 * state give the same draws.
 */
namespace Vostrel.Rules.Tests;

public sealed class RandomTests
{
    // Pinned: these numbers are what every recorded game of this rules version was dealt from.
    [Fact]
    public void A_seed_draws_the_same_numbers_everywhere()
    {
        var r = new RulesRandom(2026);
        Assert.Equal("85,47,66,38,79,72,95,80,33,23,33,90", string.Join(",", Enumerable.Range(0, 12).Select(_ => r.Range(0, 100))));
    }

    [Fact]
    public void Draws_stay_in_range_cover_it_and_copy_with_the_state()
    {
        var r = new RulesRandom(-5);
        // Seven values, 3 to 9, share 7000 draws, about 1000 each. The upper bound is exclusive: a
        // 10 would index past the array and throw.
        var seen = new int[7];
        for (int k = 0; k < 7000; k++) seen[r.Range(3, 10) - 3]++;
        Assert.All(seen, n => Assert.InRange(n, 800, 1200));
        Assert.Equal(4, r.Range(4, 4));
        var copy = new RulesRandom(0) { State = r.State };
        Assert.Equal(r.Range(0, 1000), copy.Range(0, 1000));
    }
}
