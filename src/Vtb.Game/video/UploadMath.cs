namespace Vtb.Game.Video;

/// <summary>
/// The arithmetic of an upload: counters from the random draws, the rank bands, the verdict and the reward.
/// Everything is single precision, each step rounded to float as the figures have always been worked out,
/// then truncated toward zero.
/// </summary>
public static class UploadMath
{
    public const float NormalRate = 1.0f;
    public const float StrongRate = 1.8f;
    public const int VPointCap = 5000;

    public static float RateOf(bool strong) => strong ? StrongRate : NormalRate;

    /// <summary>A stream whose four attributes sum below 40 gets a tenth of the counters.</summary>
    public static float DampOf(int attributeSum) => attributeSum < 40 ? 0.1f : 1.0f;

    /// <summary>Views from the draw r1 in [2b, 4b).</summary>
    public static int Views(int r1, float rate, float damp) => (int)(float)(damp * (float)(rate * r1));

    /// <summary>Likes or comments from a draw: a tenth of it (integer division), then the rate and the damping.</summary>
    public static int Tenth(int draw, float rate, float damp) => (int)(float)(damp * (float)(rate * (draw / 10)));

    /// <summary>Views, likes and comments each add the points of the highest band they reach; at most 9.</summary>
    public static int RankOf(int views, int likes, int comments) =>
        Band(views, 1000, 100_001, 500_000) + Band(likes, 100, 10_001, 30_000) + Band(comments, 50, 1001, 50_000);

    static int Band(int value, int one, int two, int three) =>
        value >= three ? 3 : value >= two ? 2 : value >= one ? 1 : 0;

    /// <summary>What the screen shows for a stored counter: a strong edit shows it multiplied by its rate once more.</summary>
    public static int Shown(int stored, bool strong) => strong ? (int)(float)(stored * StrongRate) : stored;

    public static string Verdict(int rank) => rank <= 2 ? "有待進步" : rank <= 6 ? "還不錯" : "非常棒";

    public static int VPoints(int views)
    {
        int v = (int)(float)((float)(views * 0.5f) / 40f);
        return v > VPointCap ? VPointCap : v;
    }

    /// <summary>views × 0.03 × (rank + 1) × 30 × 1.5 × 0.25, multiplied left to right.</summary>
    public static int Funds(int views, int rank)
    {
        float f = views * 0.03f;
        f = (float)(f * (rank + 1));
        f = (float)(f * 30);
        f = (float)(f * 1.5f);
        f = (float)(f * 0.25f);
        return (int)f;
    }
}
