/*
 * Checks how the next animal's level is picked: the drop number selects a row of weights, and a
 * random float between 0 and that row's sum is walked against the running total to give a level.
 * Small generators at the end replace chance with a fixed, recorded or failing draw, so that
 * boundaries can be hit exactly. Two tests turn to GameRandom itself, because whether its ends are
 * included decides which values the walk can meet.
 */
using Game;

namespace ZooDrop.Tests.Gameplay;

/// <summary>The weight table's rows and the draw rule.</summary>
public class NextAnimalChoiceTests
{
    private readonly List<List<double>> matrix = NextAnimalChoice.BuildMatrix();

    [Fact]
    public void The_table_has_21_rows_of_5_weights_each_summing_close_to_100()
    {
        Assert.Equal(21, matrix.Count);
        Assert.All(matrix, row => Assert.Equal(5, row.Count));
        // The weights are rounded, so a row can miss 100 slightly: row 16 sums to 99.8 and row 9
        // to 100.1.
        Assert.All(matrix, row => Assert.InRange(row.Sum(), 99.5, 100.5));
    }

    [Theory]
    [InlineData(0, 67, 33, 0, 0, 0)]
    [InlineData(1, 67.4, 32.6, 0, 0, 0)]
    [InlineData(2, 57.8, 32.2, 10, 0, 0)]
    [InlineData(3, 57.4, 31.7, 10.9, 0, 0)]
    [InlineData(4, 46.9, 31.3, 11.8, 10, 0)]
    [InlineData(5, 46.1, 30.9, 12.7, 10.3, 0)]
    [InlineData(6, 35.3, 30.5, 13.6, 10.6, 10)]
    [InlineData(7, 34.2, 30, 14.5, 10.8, 10.4)]
    [InlineData(8, 33.1, 29.6, 15.5, 11.1, 10.7)]
    [InlineData(9, 32, 29.2, 16.4, 11.4, 11.1)]
    [InlineData(10, 30.9, 28.8, 17.3, 11.7, 11.4)]
    [InlineData(11, 29.7, 28.3, 18.2, 11.9, 11.8)]
    [InlineData(12, 28.6, 27.9, 19.1, 12.2, 12.1)]
    [InlineData(13, 27.5, 27.5, 20, 12.5, 12.5)]
    [InlineData(14, 27.8, 27.9, 19.1, 12.6, 12.6)]
    [InlineData(15, 28.1, 28.2, 18.1, 12.7, 12.7)]
    [InlineData(16, 28.4, 28.6, 17.2, 12.8, 12.8)]
    [InlineData(17, 28.8, 28.9, 16.2, 13, 13)]
    [InlineData(18, 29.1, 29.3, 15.3, 13.1, 13.1)]
    [InlineData(19, 29.4, 29.6, 14.3, 13.2, 13.2)]
    [InlineData(20, 30, 30, 13.4, 13.3, 13.3)]
    public void Every_row_of_the_table_holds_its_weights(int row, double w0, double w1, double w2, double w3, double w4)
    {
        Assert.Equal([w0, w1, w2, w3, w4], matrix[row]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(21, 4)]
    [InlineData(31, 6)]
    [InlineData(57, 11)]
    [InlineData(58, 11)]
    [InlineData(100, 19)]
    [InlineData(101, 20)]
    [InlineData(5000, 20)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(-40, 0)]
    public void The_row_of_a_drop_is_one_per_five_drops_capped_at_the_last(int num, int row)
    {
        // The row is (num - 1) / 5 in whole numbers, held between 0 and 20: drop 57 gives 56 / 5 =
        // 11, and -40 would give -8 without the lower bound. Same asks for the matrix's own list,
        // so a copy with equal weights would fail.
        Assert.Same(matrix[row], NextAnimalChoice.GetRdChance(matrix, num));
    }

    /// <summary>
    /// Here r is the draw itself in units of weight, not a fraction from 0 to 1.
    /// </summary>
    private static int Draw(List<double> row, float r)
    {
        var random = new ScriptedRandom();
        random.Floats.Enqueue(r);
        return NextAnimalChoice.Random(row, random);
    }

    [Fact]
    public void The_draw_walks_up_the_row_strictly_so_a_boundary_goes_to_the_larger_level()
    {
        var row = new List<double> { 50, 25, 25, 0, 0 };
        // The running totals are 50, 75 and 100, and the first one strictly above the draw gives
        // the level: 49.99 stops at 50, while 50 goes on to 75 and gives level 1.
        Assert.Equal(0, Draw(row, 0f));
        Assert.Equal(0, Draw(row, 49.99f));
        Assert.Equal(1, Draw(row, 50f));
        Assert.Equal(2, Draw(row, 75f));
        // On the total (or a rounding remainder): level 0.
        Assert.Equal(0, Draw(row, 100f));
        // The float draw is compared in double precision: 57.8f lies just under 57.8.
        Assert.Equal(0, Draw([57.8, 32.2, 10, 0, 0], 57.8f));
    }

    [Fact]
    public void A_level_of_weight_0_is_never_drawn_and_the_range_covers_the_rows_own_sum()
    {
        var random = new GameRandom(7);
        var counts = new int[5];
        var row = matrix[0];
        for (int i = 0; i < 30000; i++) counts[NextAnimalChoice.Random(row, random)]++;
        Assert.Equal(0, counts[2] + counts[3] + counts[4]);
        // Level 0 has weight 67 of 100 in this row, about 20100 of the 30000 draws. The margin
        // leaves room for chance, and the fixed seed keeps the run repeatable.
        Assert.InRange(counts[0] / 30000.0, 0.65, 0.69);

        var bounds = new ScriptedRandomRecorder();
        NextAnimalChoice.Random(matrix[2], bounds);
        Assert.Equal(0f, bounds.Min);
        // The bounds are floats, so the expected top adds the weights after casting each to float;
        // the row's two zero weights add nothing.
        Assert.Equal((float)57.8 + (float)32.2 + 10f, bounds.Max);
    }

    [Fact]
    public void Levels_2_3_and_4_first_appear_at_drops_11_21_and_31()
    {
        // Drop 10 is the last to use row 1 and drop 11 the first to use row 2. In the same way 20
        // and 21 straddle rows 3 and 4, and 30 and 31 rows 5 and 6.
        Assert.Equal(0, NextAnimalChoice.GetRdChance(matrix, 10)[2]);
        Assert.True(NextAnimalChoice.GetRdChance(matrix, 11)[2] > 0);
        Assert.Equal(0, NextAnimalChoice.GetRdChance(matrix, 20)[3]);
        Assert.True(NextAnimalChoice.GetRdChance(matrix, 21)[3] > 0);
        Assert.Equal(0, NextAnimalChoice.GetRdChance(matrix, 30)[4]);
        Assert.True(NextAnimalChoice.GetRdChance(matrix, 31)[4] > 0);
    }

    [Fact]
    public void A_failing_draw_answers_level_0()
    {
        Assert.Equal(0, NextAnimalChoice.Random(new List<double> { 10, 20 }, new ThrowingRandom()));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1 << 24, 1f)]
    [InlineData(1 << 23, 0.5f)]
    public void The_engines_float_draw_includes_both_ends(int drawn, float expected)
    {
        // The whole number drawn is taken as a share of 1 << 24, so 1 << 23 gives 0.5, which in
        // the range 2 to 6 becomes 2 + 4 * 0.5 = 4.
        var random = new GameRandom(new FixedDraw(drawn));
        Assert.Equal(expected, random.Range(0f, 1f));
        Assert.Equal(2f + 4f * expected, random.Range(2f, 6f));
    }

    [Fact]
    public void The_engines_int_draw_excludes_its_top_and_answers_min_for_an_empty_range()
    {
        var seeded = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(seeded.Range(2, 5));
        Assert.Equal([2, 3, 4], seen.Order());
        Assert.Equal(4, seeded.Range(4, 4));
        // Reversed bounds also answer min, where System.Random.Next would throw.
        Assert.Equal(4, seeded.Range(4, 1));
    }

    /// <summary>A System.Random whose every draw is one number.</summary>
    private sealed class FixedDraw(int value) : Random
    {
        /// <summary>
        /// The clamp keeps to Next's exclusive top, so 1 &lt;&lt; 24 comes through whole only if
        /// the caller asks for a range reaching past it; a top of 1 &lt;&lt; 24 would give a result
        /// just under 1 and fail the test.
        /// </summary>
        public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
    }

    private sealed class ScriptedRandomRecorder : IGameRandom
    {
        /// <summary>
        /// NaN equals no expected bound, so the test fails if the float draw is never asked for.
        /// </summary>
        public float Min = float.NaN, Max = float.NaN;

        public float Range(float min, float max)
        {
            Min = min;
            Max = max;
            return min;
        }

        public int Range(int min, int maxExclusive) => min;
    }

    private sealed class ThrowingRandom : IGameRandom
    {
        public float Range(float min, float max) => throw new InvalidOperationException();
        public int Range(int min, int maxExclusive) => throw new InvalidOperationException();
    }
}
