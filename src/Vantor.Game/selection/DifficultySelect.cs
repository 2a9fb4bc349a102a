using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;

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

/// <summary>The triangle's drag handle: its angle every frame, the drag itself, and the difficulty of the released angle.</summary>
public sealed class ArrowRotation : GameBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector3 ThisPos = new(100, 0, 0);
    public Camera? Camera;
    public DifficultySelect? Difficulty;
    public SongManager? SongManager;
    public int D;
    public RectTransform? Rect;
    public RectTransform? Parent;
    public Transform? Point;
    public float StartAngle;
    public Vector2 ButtonPos;

    /// <summary>Angle of <paramref name="bPos"/> from <see cref="ThisPos"/>, counter-clockwise, 0 to 360.</summary>
    public float Angle(Vector2 bPos)
    {
        var p = new Vector2(ThisPos.X, ThisPos.Y);
        var lengths = bPos.Length() * p.Length();
        var b = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(bPos, p) / lengths, -1f, 1f)) * 180f / MathF.PI;
        return bPos.Y >= 0 ? b : 360f - b;
    }

    public static int DifficultyOf(float angle)
    {
        if (angle < 22.5f || (angle >= 157.5f && angle < 202.5f) || angle >= 337.5f) return 1;
        if ((angle >= 67.5f && angle < 112.5f) || (angle >= 247.5f && angle < 292.5f)) return 3;
        return 2;
    }

    public void DifficultySlt(float angle)
    {
        var v = DifficultyOf(angle);
        D = v;
        if (Difficulty is not null) Difficulty.Difficulty = v;
        SongManager?.DifficultyChange(v);
    }

    protected override void Update()
    {
        if (Difficulty is null || Point is null) return;
        // The handle's direction from the triangle's pivot, so the selector may sit anywhere on the canvas.
        var origin = Rect?.transform.position ?? Vector3.Zero;
        var w = Point.position - origin;
        Difficulty.Angle = Angle(new Vector2(w.X, w.Y));
    }

    private Vector2 Pointer(PointerEventData e)
    {
        var screen = e.position;
        if (Application.touchScreen && Input.touchCount > 0) screen = Input.GetTouch(0).position;
        var r = Parent ?? Rect;
        return r is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(r, screen, Camera, out var local) ? local : screen;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Difficulty is not null) Difficulty.ThisActive = false;
        ButtonPos = Pointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ButtonPos = Pointer(eventData);
        var a = Angle(ButtonPos);
        if (Rect is not null) Rect.transform.localEulerAngles = new Vector3(0, 0, a);
        if (Difficulty is not null) Difficulty.TriangleAngle = a;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Difficulty is not null) Difficulty.ThisActive = true;
        DifficultySlt(Angle(ButtonPos));
    }
}

/// <summary>The strip of difficulty labels that slides one 75 px label per 45° of handle angle.</summary>
public sealed class DifficultyStrip : Behaviour
{
    public GameObject? LabelTemplate;
    public int ListCount = 9;
    public float LabelSpacing = 75f;
    public List<GameObject> LabelList = new();
    public float TargetX;
    public float Angle;
    public float BorderL, BorderR;
    public int Center;

    /// <summary>
    /// Puts a difficulty on a label: the selector compares the names (EASY, NORMAL, HARD), the player reads them in
    /// their own language.
    /// </summary>
    public static void SetText(GameObject label, string text)
    {
        var key = label.GetComponent<DifficultyLabelKey>() ?? label.AddComponent<DifficultyLabelKey>();
        key.Difficulty = text;
        if (label.GetComponentInChildren<Text>(true) is not { } t) return;
        var id = "difficulty." + text.ToLowerInvariant();
        var strings = Strings.Of(label.engine);
        if (text.Length > 0 && strings.Has(id)) strings.Bind(t, id);
        else
        {
            strings.Unbind(t);
            t.text = text;
        }
    }

    public static string GetText(GameObject label) =>
        label.GetComponent<DifficultyLabelKey>()?.Difficulty ?? label.GetComponentInChildren<Text>(true)?.text ?? "";

    protected override void Awake() => LabelsInit();

    public void LabelsInit()
    {
        if (LabelTemplate is null || LabelList.Count > 0) return;
        Center = (int)MathF.Ceiling(ListCount * 0.5f);
        for (var i = 0; i < ListCount; i++) LabelList.Add(MakeLabel(LabelSpacing * i));
        BorderL = -75f;
        BorderR = 75f;
    }

    private GameObject MakeLabel(float x)
    {
        var label = Instantiate(LabelTemplate!, transform);
        label.SetActive(true);
        if (label.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(x, 0);
        return label;
    }

    private float X => GetComponent<RectTransform>()?.anchoredPosition.X ?? 0;

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(Angle / -45f * 75f, rt.anchoredPosition.Y);
    }

    /// <summary>Recycles a label that slid past a border to the other end, continuing the sequence.</summary>
    public void ScrollMananger()
    {
        if (LabelTemplate is null || LabelList.Count < 3) return;
        if (X - BorderL < 0)
        {
            var text = Insperct(1);
            Destroy(LabelList[0]);
            LabelList.RemoveAt(0);
            var label = MakeLabel(LabelSpacing * ListCount - LabelSpacing * (Center - 1) - (BorderR + BorderL) / 2);
            SetText(label, text);
            LabelList.Add(label);
            BorderL -= 75f;
            BorderR -= 75f;
        }
        if (X - BorderR > 0)
        {
            var text = Insperct(0);
            Destroy(LabelList[^1]);
            LabelList.RemoveAt(LabelList.Count - 1);
            var label = MakeLabel(-(BorderR + BorderL) / 2 - LabelSpacing * Center);
            SetText(label, text);
            LabelList.Insert(0, label);
            BorderL += 75f;
            BorderR += 75f;
        }
    }

    /// <summary>The label text that continues EASY, NORMAL, HARD, NORMAL … after the end (1) or before the start (0).</summary>
    public string Insperct(int i)
    {
        if (LabelList.Count < 3) return "";
        if (i == 1)
        {
            var (a, b) = (GetText(LabelList[^2]), GetText(LabelList[^1]));
            return (a, b) switch
            {
                ("NORMAL", "HARD") => "NORMAL",
                ("NORMAL", "EASY") => "NORMAL",
                ("HARD", "NORMAL") => "EASY",
                ("EASY", "NORMAL") => "HARD",
                _ => "",
            };
        }
        if (i == 0)
        {
            var (a, b) = (GetText(LabelList[0]), GetText(LabelList[1]));
            return (a, b) switch
            {
                ("EASY", "NORMAL") => "NORMAL",
                ("NORMAL", "EASY") => "HARD",
                ("HARD", "NORMAL") => "NORMAL",
                ("NORMAL", "HARD") => "EASY",
                _ => "",
            };
        }
        return "";
    }
}

/// <summary>The difficulty a selector label stands for, whatever language it is shown in.</summary>
public sealed class DifficultyLabelKey : Behaviour
{
    public string Difficulty = "";
}
