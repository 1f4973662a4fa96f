/*
 * Pins the random helpers of SRand in two ways. Statistical tests draw many values and check
 * ranges and frequencies, while seeded tests reset EngineRandom with InitState and compare exact
 * results. DrawsComeInTheirOrder joins Run, which calls SRand, with ByHand, which repeats the same
 * draws directly on EngineRandom. A change in the number, order or bounds of draws therefore fails
 * even when the distribution stays right.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Tests.Foundation;

public sealed class SRandTests : FoundationFixture
{
    [Fact]
    public void IntNeverGivesTheUpperBound()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(SRand.Int(0, 3));
            // The largest possible result is 99999998, one below the second argument.
            int id = SRand.Int(10000000, 99999999);
            Assert.InRange(id, 10000000, 99999998);
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void HitComesWithProbabilityRatPlusOneOverMax()
    {
        // Hit draws from 0 to max - 1 and succeeds at or below rat, so Hit(0, 100) has a chance of
        // 1 in 100, about 1000 hits here. The standard deviation is near 31, which makes a miss of
        // the 850 to 1150 band very unlikely.
        const int draws = 100_000;
        int hits = Enumerable.Range(0, draws).Count(_ => SRand.Hit(0, 100));
        Assert.InRange(hits, 850, 1150);

        hits = Enumerable.Range(0, draws).Count(_ => SRand.Hit(49, 100));
        Assert.InRange(hits, 49_000, 51_000);

        for (int i = 0; i < 1000; i++)
        {
            // With rat at 99 or more each draw from 0 to 99 succeeds, and with -1 none can.
            Assert.True(SRand.Hit(99, 100));
            Assert.True(SRand.Hit(500, 100));
            Assert.False(SRand.Hit(-1, 100));
        }
    }

    [Fact]
    public void WeightedPicksInProportion()
    {
        const int draws = 40_000;
        int[] picks = new int[3];
        // Weights 1 and 3 share 40,000 draws as about 10,000 and 30,000. An index with weight 0
        // must not come up, whether it stands last or, as in the next loop, first.
        for (int i = 0; i < draws; i++) picks[SRand.Weighted([1, 3, 0])]++;

        Assert.InRange(picks[0], 9_400, 10_600);
        Assert.InRange(picks[1], 29_400, 30_600);
        Assert.Equal(0, picks[2]);
        for (int i = 0; i < 1000; i++)
            Assert.Equal(1, SRand.Weighted([0, 5, 0]));

        int ones = Enumerable.Range(0, draws).Count(_ => SRand.Weighted([1, 1]) == 1);
        Assert.InRange(ones, 19_400, 20_600);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { 0, 2, -5 })]
    public void WeightedWithASumBelowOneIsZeroAndDrawsNothing(int[] weights)
    {
        // If Weighted used a draw, the next value would be the second of seed 7's sequence and not
        // the first, so comparing it with a fresh first draw shows that none was used.
        EngineRandom.InitState(7);
        Assert.Equal(0, SRand.Weighted(weights));
        int next = EngineRandom.Range(0, 1000);
        EngineRandom.InitState(7);
        Assert.Equal(EngineRandom.Range(0, 1000), next);
    }

    [Fact]
    public void WeightedRefusesNullAndAnOverflowingSum()
    {
        Assert.Throws<ArgumentNullException>(() => SRand.Weighted(null!));
        // The sum is checked for overflow instead of wrapping to a negative number, which would
        // look like a sum below one. A sum of exactly int.MaxValue still fits and gives index 0.
        Assert.Throws<OverflowException>(() => SRand.Weighted([int.MaxValue, 1]));
        Assert.Equal(0, SRand.Weighted([int.MaxValue]));
    }

    /// <summary>
    /// Each index gets count / max picks and the remainder goes to distinct indices: 7 of 5 gives
    /// one each and a second to two of them. Sorting leaves the spread to be checked without regard
    /// to which index got more.
    /// </summary>
    [Theory]
    [InlineData(5, 5, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(7, 5, new[] { 1, 1, 1, 2, 2 })]
    [InlineData(0, 3, new[] { 0, 0, 0 })]
    [InlineData(12, 4, new[] { 3, 3, 3, 3 })]
    [InlineData(9, 4, new[] { 2, 2, 2, 3 })]
    [InlineData(3, 1, new[] { 3 })]
    [InlineData(0, 0, new int[0])]
    public void ChooseManyCountsAreExact(int count, int max, int[] sortedCounts)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            EngineRandom.InitState(seed);
            int[] counts = SRand.ChooseMany(count, max);
            Assert.Equal(max, counts.Length);
            Assert.Equal(sortedCounts, counts.Order());
        }
    }

    [Fact]
    public void ChooseManyPicksEveryIndexInTheLeftoverRunWithoutRepeats()
    {
        // With 7 of 5 the two twos are the first two picks of the second run: any pair may come.
        var pairs = new HashSet<string>();
        for (int seed = 0; seed < 400; seed++)
        {
            EngineRandom.InitState(seed);
            int[] counts = SRand.ChooseMany(7, 5);
            pairs.Add(string.Join(",", Enumerable.Range(0, 5).Where(i => counts[i] == 2)));
        }
        // Two indices out of five make 5 * 4 / 2 = 10 pairs, and 400 seeds are ample to meet each
        // of them.
        Assert.Equal(10, pairs.Count);
    }

    [Fact]
    public void ChooseManyFailsOnNoIndicesOrANegativeMax()
    {
        // Zero picks from zero indices give an empty array, as tested above, but one pick has no
        // index to go to.
        Assert.Throws<IndexOutOfRangeException>(() => SRand.ChooseMany(1, 0));
        Assert.ThrowsAny<ArgumentException>(() => SRand.ChooseMany(1, -1));
    }

    /// <summary>
    /// A name added here needs a case in both Run and ByHand, with the same arguments in each, or
    /// the comparison fails.
    /// </summary>
    public static TheoryData<string> Operations => ["InCirque", "InRect2D", "InRect", "Direction", "ChooseMany", "Weighted", "Hit"];

    /// <summary>Each operation against its draws made by hand from the same seed, in the order they must come.</summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void DrawsComeInTheirOrder(string operation)
    {
        for (int seed = 0; seed < 200; seed++)
        {
            EngineRandom.InitState(seed);
            object actual = Run(operation);
            EngineRandom.InitState(seed);
            object expected = ByHand(operation);
            Assert.Equal(expected, actual);
        }
    }

    private static object Run(string operation) => operation switch
    {
        "InCirque" => SRand.InCirque(2, 3),
        "InRect2D" => SRand.InRect2D(new Vector2(10, 20), 4),
        "InRect" => SRand.InRect(new Vector2(1, 2), new Vector2(2, 5)),
        "Direction" => SRand.Direction(10, 80),
        "ChooseMany" => string.Join(",", SRand.ChooseMany(3, 4)),
        "Weighted" => SRand.Weighted([2, 3, 4]),
        "Hit" => SRand.Hit(3, 10),
        _ => throw new ArgumentException(operation),
    };

    private static object ByHand(string operation)
    {
        switch (operation)
        {
            case "InCirque":
            {
                // The angle is drawn before the radius. Swapping the two would still give points
                // in the ring, but other ones for the same seed.
                float t = EngineRandom.Range(0f, 6.2831855f);
                float r = EngineRandom.Range(2f, 3f);
                return new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
            }
            case "InRect2D":
            {
                float x = EngineRandom.Range(-4f, 4f);
                float y = EngineRandom.Range(-4f, 4f);
                return new Vector2(10 + x, 20 + y);
            }
            case "InRect":
            {
                float x = EngineRandom.Range(-2f, 2f);
                // In the column of the inner rectangle y must skip its height. It is drawn from a
                // range shortened to 5 - 2 = 3 and pushed outward by 2, so 1.5 becomes 3.5 and
                // -1.5 becomes -3.5. Outside that column the full height is open.
                if (x is >= -1 and <= 1)
                {
                    float y = EngineRandom.Range(-3f, 3f);
                    return new Vector2(x, y >= 0 ? y + 2 : y - 2);
                }
                return new Vector2(x, EngineRandom.Range(-5f, 5f));
            }
            case "Direction":
            {
                // The comparison is exact, so the order of multiplying and dividing matters:
                // another order may round differently in the last bit.
                float a = EngineRandom.Range(10f, 80f) * 3.1415927f / 180f;
                return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            }
            case "ChooseMany":
            {
                int[] pool = [0, 1, 2, 3];
                int[] counts = new int[4];
                // Three picks of four indices take three draws. The picked index is swapped to the
                // end, out of reach of the next, smaller range: k = 1 at n = 4 turns the pool into
                // 0, 3, 2, 1, and the next draw sees only 0, 3, 2.
                for (int n = 4; n > 1; n--)
                {
                    int k = EngineRandom.Range(0, n);
                    counts[pool[k]]++;
                    (pool[k], pool[n - 1]) = (pool[n - 1], pool[k]);
                }
                return string.Join(",", counts);
            }
            case "Weighted":
            {
                // The weights 2, 3 and 4 sum to 9, so the roll runs from 1 to 9: 1 and 2 give
                // index 0, 3 to 5 give 1, and 6 to 9 give 2.
                int r = EngineRandom.Range(1, 10);
                return r <= 2 ? 0 : r <= 5 ? 1 : 2;
            }
            case "Hit":
                return EngineRandom.Range(0, 10) <= 3;
            default:
                throw new ArgumentException(operation);
        }
    }

    [Fact]
    public void PointsStayInTheirShapes()
    {
        var minSize = new Vector2(1, 2);
        var maxSize = new Vector2(3, 4);
        bool innerColumn = false;
        for (int i = 0; i < 5000; i++)
        {
            Vector2 p = SRand.InRect(minSize, maxSize);
            Assert.InRange(p.X, -3, 3);
            Assert.InRange(p.Y, -4, 4);
            Assert.False(MathF.Abs(p.X) < 1 && MathF.Abs(p.Y) < 2, $"{p} lies inside the inner rectangle");
            // Records that the branch for the inner column was reached at all. Without it the test
            // could pass on points from the sides alone.
            innerColumn |= MathF.Abs(p.X) <= 1;

            Vector2 c = SRand.InCirque(2, 3);
            Assert.InRange(c.Length(), 2 - 1e-5f, 3 + 1e-5f);

            Vector2 q = SRand.InRect2D(new Vector2(10, -10), 0.5f);
            Assert.InRange(q.X, 9.5f, 10.5f);
            Assert.InRange(q.Y, -10.5f, -9.5f);

            Vector3 d = SRand.Direction(0, 90);
            // The small tolerance is for rounding, since the float cosine of 90 degrees comes out
            // slightly below zero.
            Assert.True(d.X >= -1e-6f && d.Y >= -1e-6f && d.Z == 0);
        }
        Assert.True(innerColumn);
    }
}
