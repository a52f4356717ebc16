using Platform;

namespace Game;

/// <summary>
/// The next-animal choice: the weight table by stage of the game (one row per five
/// drops) and the weighted draw. <see cref="GameController.GetRdChance"/> and
/// <see cref="GameController.Random"/> are these two operations over the controller's own table.
/// </summary>
public static class NextAnimalChoice
{
    /// <summary>Number of drops per row of the table.</summary>
    public const int DropsPerRow = 5;

    /// <summary>The 21 rows of 5 weights (percent; each row's sum is close to, not always, 100).</summary>
    public static List<List<double>> BuildMatrix() =>
    [
        [67, 33, 0, 0, 0],
        [67.4, 32.6, 0, 0, 0],
        [57.8, 32.2, 10, 0, 0],
        [57.4, 31.7, 10.9, 0, 0],
        [46.9, 31.3, 11.8, 10, 0],
        [46.1, 30.9, 12.7, 10.3, 0],
        [35.3, 30.5, 13.6, 10.6, 10],
        [34.2, 30, 14.5, 10.8, 10.4],
        [33.1, 29.6, 15.5, 11.1, 10.7],
        [32, 29.2, 16.4, 11.4, 11.1],
        [30.9, 28.8, 17.3, 11.7, 11.4],
        [29.7, 28.3, 18.2, 11.9, 11.8],
        [28.6, 27.9, 19.1, 12.2, 12.1],
        [27.5, 27.5, 20, 12.5, 12.5],
        [27.8, 27.9, 19.1, 12.6, 12.6],
        [28.1, 28.2, 18.1, 12.7, 12.7],
        [28.4, 28.6, 17.2, 12.8, 12.8],
        [28.8, 28.9, 16.2, 13, 13],
        [29.1, 29.3, 15.3, 13.1, 13.1],
        [29.4, 29.6, 14.3, 13.2, 13.2],
        [30, 30, 13.4, 13.3, 13.3],
    ];

    /// <summary>The row for drop number <paramref name="num"/>: (num − 1) / 5 rounded towards zero,
    /// capped at the last row; row 0 when the index would be negative.</summary>
    public static List<double> GetRdChance(List<List<double>> matrix, int num)
    {
        int i = (num - 1) / DropsPerRow;
        i = Math.Min(i, matrix.Count - 1);
        if (i < 0) return matrix[0];
        return matrix[i];
    }

    /// <summary>
    /// Draws an index from a row: total := the weights summed as 32-bit floats; r := a float in
    /// [0, total]; walking up, the first index whose weight exceeds what is left of r wins. 0 when none
    /// does (r on the total, or a rounding remainder) and on any failure.
    /// </summary>
    public static int Random(List<double> rand, IGameRandom random)
    {
        try
        {
            float total = 0f;
            for (int i = 0; i < rand.Count; i++) total += (float)rand[i];
            double r = random.Range(0f, total);
            for (int i = 0; i < rand.Count; i++)
            {
                if (r < rand[i]) return i;
                r -= rand[i];
            }
            return 0;
        }
        catch (Exception e)
        {
            Log.Info("The weight table could not be drawn from; the smallest animal comes: " + e.Message);
            return 0;
        }
    }
}
