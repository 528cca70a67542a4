/// <summary>
/// Score, combo and the count of each judgement of one play. A perfect hit scores
/// <see cref="PerfectPoints"/>, a good one <see cref="GoodPoints"/>, a miss nothing and breaks the
/// combo; the maximum score is every note perfect. Whole numbers only, so the score is the same
/// wherever the game logic runs.
/// </summary>
public sealed class ScoreBoard
{
    public const int PerfectPoints = 300;
    public const int GoodPoints = 100;

    /// <summary>Energy lost per miss and won per hit, out of <see cref="MaxEnergy"/>; at 0 the song is failed.</summary>
    public const int MaxEnergy = 100;
    public const int MissCost = 12;
    public const int HitGain = 2;

    public int Score { get; private set; }
    public int Combo { get; private set; }
    public int MaxCombo { get; private set; }
    public int Perfect { get; private set; }
    public int Good { get; private set; }
    public int Miss { get; private set; }
    public int Energy { get; private set; } = MaxEnergy;

    public bool OutOfEnergy => Energy <= 0;

    public static int MaximumFor(int notes) => notes * PerfectPoints;

    public void Add(Judgement judgement)
    {
        if (judgement == Judgement.Miss)
        {
            Miss++;
            Combo = 0;
            Energy = Energy > MissCost ? Energy - MissCost : 0;
            return;
        }
        if (judgement == Judgement.Perfect) { Perfect++; Score += PerfectPoints; }
        else if (judgement == Judgement.Good) { Good++; Score += GoodPoints; }
        else return;
        Combo++;
        if (Combo > MaxCombo) MaxCombo = Combo;
        Energy = Energy + HitGain > MaxEnergy ? MaxEnergy : Energy + HitGain;
    }

    /// <summary>Energy back to half after a continue.</summary>
    public void Refill() => Energy = MaxEnergy / 2;

    /// <summary>Stars for a score out of <paramref name="maximum"/>: 1 from half, 2 from three quarters,
    /// 3 from nine tenths; none for a failed song.</summary>
    public static int Stars(int score, int maximum, bool failed)
    {
        if (failed || maximum <= 0) return 0;
        long percent = (long)score * 100 / maximum;
        return percent >= 90 ? 3 : percent >= 75 ? 2 : percent >= 50 ? 1 : 0;
    }
}
