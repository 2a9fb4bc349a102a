using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>
/// The rotary difficulty selector: EASY, NORMAL and HARD lie in 45° sectors around the circle; once released the
/// triangle turns by itself to the nearest position of the chosen difficulty and the label strip follows the angle.
/// </summary>
public sealed class DifficultySelect : GameBehaviour
{
    public static readonly string[] Names = { "EASY", "NORMAL", "HARD" };
    private static readonly string[] StartLabels = { "EASY", "NORMAL", "HARD", "NORMAL", "EASY", "NORMAL", "HARD", "NORMAL", "EASY" };

    public int Difficulty = 1;
    public float RotationZ;
    public bool ThisActive;
    public RectTransform? Triangle;
    public float RotationSpeed = 0.5f;
    public SongManager? SongManager;
    public float TriangleAngle;
    public DifficultyStrip? SAScroll;
    public float AngleOffset;
    public float ScrollOffset;
    public float Angle;
    public bool IsCalibration;
    public List<int> IsLocklst = new();
    public SongCard? Song;
    public List<int> O = new() { 2, 3, 1 };

    protected override void Start() => DifficultyInit(Difficulty);

    /// <summary>Labels, triangle angle and the first-play lock for the current difficulty (the argument is not used).</summary>
    public void DifficultyInit(int dif)
    {
        if (SAScroll is not null)
            for (var i = 0; i < SAScroll.LabelList.Count && i < StartLabels.Length; i++) DifficultyStrip.SetText(SAScroll.LabelList[i], StartLabels[i]);
        SetTriangle(Difficulty switch { 1 => 0f, 2 => 45f, _ => 90f });
        SongManager?.MemberLockMode(Difficulty);
    }

    /// <summary>Cycles the difficulty: to NORMAL from the others; from NORMAL to HARD or EASY by the handle's diagonal.</summary>
    public void DifficultyChange()
    {
        int next;
        if (Difficulty != 2) next = 2;
        else next = (Angle >= 22.5f && Angle < 67.5f) || (Angle >= 202.5f && Angle < 247.5f) ? 3 : 1;
        Difficulty = next;
        ThisActive = true;
        SongManager?.DifficultyChange(next);
    }

    public void DifScrollRoll()
    {
        if (SAScroll is not null) SAScroll.Angle = Angle;
    }

    /// <summary>Slides the selector's panel so the current difficulty's label lines up.</summary>
    public void Calibration(float offset)
    {
        ScrollOffset = offset;
        if (SAScroll is null) return;
        var name = DifficultyName(Difficulty);
        foreach (var k in O)
        {
            if (k < 0 || k >= SAScroll.LabelList.Count || DifficultyStrip.GetText(SAScroll.LabelList[k]) != name) continue;
            ScrollOffset = offset - (75f * k - 150f);
            IsCalibration = true;
            return;
        }
    }

    public static string DifficultyName(int d) => d switch { 1 => "EASY", 2 => "NORMAL", _ => "HARD" };

    /// <summary>Where the triangle turns for <paramref name="dif"/> from the handle's <paramref name="a"/>; null keeps the last target.</summary>
    public static float? Target(int dif, float a) => dif switch
    {
        3 => a >= 202.5f && a < 292.5f ? 270f : 90f,
        2 => a < 67.5f ? 45f : a < 157.5f ? 135f : a < 247.5f ? 225f : a < 337.5f ? 315f : 405f,
        1 => a < 112.5f ? 0f : a < 202.5f ? 180f : a < 292.5f ? 0f : 360f,
        _ => null,
    };

    public float TriangleZ => Triangle is null ? 0f : Normalise(Triangle.transform.localEulerAngles.Z);

    public static float Normalise(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    private void SetTriangle(float z)
    {
        if (Triangle is not null) Triangle.transform.localEulerAngles = new Vector3(0, 0, z);
    }

    protected override void Update()
    {
        if (SAScroll is not null) SAScroll.Angle = Angle;
        if (ThisActive && Triangle is not null)
        {
            if (Target(Difficulty, Angle) is { } t) RotationZ = t;
            var z = TriangleZ;
            // Reading back 0..360 can never reach 405: turn to 45 past the top instead.
            var goal = RotationZ >= 360f && z < 180f ? RotationZ - 360f : RotationZ;
            var nz = z + (goal - z) * Math.Clamp(RotationSpeed * Time.deltaTime, 0f, 1f);
            if (Math.Abs(goal - nz) < 0.1f)
            {
                ThisActive = false;
                SetTriangle(RotationZ);
            }
            else SetTriangle(nz);
        }
        if (IsCalibration)
        {
            var rt = GetComponent<RectTransform>();
            if (rt is not null)
            {
                var p = Vector2.Lerp(rt.anchoredPosition, new Vector2(ScrollOffset, 0), Math.Clamp(RotationSpeed * Time.deltaTime, 0f, 1f));
                if (Math.Abs(p.X - ScrollOffset) < 0.1f)
                {
                    p = new Vector2(ScrollOffset, 0);
                    IsCalibration = false;
                }
                rt.anchoredPosition = p;
            }
        }
    }
}

/// <summary>The difficulty a selector label stands for, whatever language it is shown in.</summary>
public sealed class DifficultyLabelKey : Behaviour
{
    public string Difficulty = "";
}
