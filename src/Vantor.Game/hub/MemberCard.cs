/*
 * Fills one character card's labels and progress bar from the player's profile. Start asks
 * CharacterUnlocks which song and difficulty pairs are cleared, tallies them per difficulty, and
 * takes the best results from the progress data. The identity and lock fields are filled from
 * outside, and MemberEnName must be set before Start runs because each lookup uses it.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Hub;

/// <summary>One card of the characters list: the member's cleared songs per difficulty (a grade of C or better), best score, accuracy and combo.</summary>
public sealed class MemberCard : GameBehaviour
{
    public int Id;
    public string MemberName = "", MemberEnName = "";
    public bool IsLock;
    public int EasyCount, NormalCount, HardCount;
    public int MaxEasyCount, MaxNormalCount, MaxHardCount;
    public int Best;
    public float Accuracy;
    public int MaxCombo;
    public Image? ProgressImage;
    public float MemberNowProgress;
    /// <summary>Songs times difficulties the member can finish.</summary>
    public float MemberTotalProgress = 12;
    public Text? EasyCountText, NormalCountText, HardCountText, BestText, AccuracyLabel, MaxComboText;
    /// <summary>On the lock overlay: what opens her, with the player's progress.</summary>
    public Text? LockGoalText;

    protected override void Start()
    {
        var progress = Profile.Progress;
        var m = MemberEnName;
        // Covers 4 songs by 3 difficulties, matching the default total of 12: 3 cleared pairs fill
        // a quarter of the bar.
        for (var s = 0; s < 4; s++)
            for (var d = 1; d <= 3; d++)
            {
                if (!CharacterUnlocks.Cleared(progress, m, s, d)) continue;
                MemberNowProgress += 1;
                if (d == 1) EasyCount++;
                else if (d == 2) NormalCount++;
                else HardCount++;
            }
        // The profile's best results overwrite whatever these fields were loaded with.
        Best = progress.Best(m);
        Accuracy = progress.BestAccuracy(m);
        MaxCombo = progress.BestCombo(m);
        Set(EasyCountText, CountText(EasyCount));
        Set(NormalCountText, CountText(NormalCount));
        Set(HardCountText, CountText(HardCount));
        Set(BestText, Best.ToString(CultureInfo.InvariantCulture));
        Set(AccuracyLabel, AccuracyText(Accuracy));
        Set(MaxComboText, MaxCombo.ToString(CultureInfo.InvariantCulture));
        if (ProgressImage != null) ProgressImage.fillAmount = MemberTotalProgress > 0 ? MemberNowProgress / MemberTotalProgress : 0;
    }

    /// <summary>
    /// The prefix is fixed rather than padded, so only one-digit counts keep three digits: 4 gives
    /// "004/004".
    /// </summary>
    public static string CountText(int count) => "00" + count.ToString(CultureInfo.InvariantCulture) + "/004";

    /// <summary>
    /// Exactly 100 is shown without decimals; other values get two, so 87.5 gives "87.50%".
    /// </summary>
    public static string AccuracyText(float accuracy) =>
        accuracy == 100f ? "100%" : accuracy.ToString("0.00", CultureInfo.InvariantCulture) + "%";

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
