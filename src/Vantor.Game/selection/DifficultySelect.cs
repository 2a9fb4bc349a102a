using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Lang;

namespace Vantor.Game.Selection;

/// <summary>
/// The rotary difficulty selector: EASY, NORMAL and HARD lie in 45° sectors around the circle; once released the
/// triangle turns by itself to the nearest position of the chosen difficulty and the label strip follows the angle.
/// </summary>
public sealed class DifficultySelect : GameBehaviour
{
    public static readonly string[] Names = { "EASY", "NORMAL", "HARD" };
    private static readonly string[] StartLabels = { "EASY", "NORMAL", "HARD", "NORMAL", "EASY", "NORMAL", "HARD", "NORMAL", "EASY" };

    public int difficulty = 1;
    public float rotationZ;
    public bool thisActive;
    public RectTransform? triangle;
    public float rotationSpeed = 0.5f;
    public SongManager? songManager;
    public float triangleAngle;
    public SAScroll? sAScroll;
    public float angleOffset;
    public float scrollOffset;
    public float angle;
    public bool isCalibration;
    public List<int> isLocklst = new();
    public Song? song;
    public List<int> o = new() { 2, 3, 1 };

    protected override void Start() => DifficultyInit(difficulty);

    /// <summary>Labels, triangle angle and the first-play lock for the current difficulty (the argument is not used).</summary>
    public void DifficultyInit(int dif)
    {
        if (sAScroll is not null)
            for (var i = 0; i < sAScroll.labelList.Count && i < StartLabels.Length; i++) SAScroll.SetText(sAScroll.labelList[i], StartLabels[i]);
        SetTriangle(difficulty switch { 1 => 0f, 2 => 45f, _ => 90f });
        songManager?.MemberLockMode(difficulty);
    }

    /// <summary>Cycles the difficulty: to NORMAL from the others; from NORMAL to HARD or EASY by the handle's diagonal.</summary>
    public void DifficultyChange()
    {
        int next;
        if (difficulty != 2) next = 2;
        else next = (angle >= 22.5f && angle < 67.5f) || (angle >= 202.5f && angle < 247.5f) ? 3 : 1;
        difficulty = next;
        thisActive = true;
        songManager?.DifficultyChange(next);
    }

    public void difScrollRoll()
    {
        if (sAScroll is not null) sAScroll.angle = angle;
    }

    /// <summary>Slides the selector's panel so the current difficulty's label lines up.</summary>
    public void Calibration(float offset)
    {
        scrollOffset = offset;
        if (sAScroll is null) return;
        var name = DifficultyName(difficulty);
        foreach (var k in o)
        {
            if (k < 0 || k >= sAScroll.labelList.Count || SAScroll.GetText(sAScroll.labelList[k]) != name) continue;
            scrollOffset = offset - (75f * k - 150f);
            isCalibration = true;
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

    public float TriangleZ => triangle is null ? 0f : Normalise(triangle.transform.localEulerAngles.Z);

    public static float Normalise(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    private void SetTriangle(float z)
    {
        if (triangle is not null) triangle.transform.localEulerAngles = new Vector3(0, 0, z);
    }

    protected override void Update()
    {
        if (sAScroll is not null) sAScroll.angle = angle;
        if (thisActive && triangle is not null)
        {
            if (Target(difficulty, angle) is { } t) rotationZ = t;
            var z = TriangleZ;
            // Reading back 0..360 can never reach 405: turn to 45 past the top instead.
            var goal = rotationZ >= 360f && z < 180f ? rotationZ - 360f : rotationZ;
            var nz = z + (goal - z) * Math.Clamp(rotationSpeed * Time.deltaTime, 0f, 1f);
            if (Math.Abs(goal - nz) < 0.1f)
            {
                thisActive = false;
                SetTriangle(rotationZ);
            }
            else SetTriangle(nz);
        }
        if (isCalibration)
        {
            var rt = GetComponent<RectTransform>();
            if (rt is not null)
            {
                var p = Vector2.Lerp(rt.anchoredPosition, new Vector2(scrollOffset, 0), Math.Clamp(rotationSpeed * Time.deltaTime, 0f, 1f));
                if (Math.Abs(p.X - scrollOffset) < 0.1f)
                {
                    p = new Vector2(scrollOffset, 0);
                    isCalibration = false;
                }
                rt.anchoredPosition = p;
            }
        }
    }
}

/// <summary>The triangle's drag handle: its angle every frame, the drag itself, and the difficulty of the released angle.</summary>
public class ArrowRotation : GameBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector3 thisPos = new(100, 0, 0);
    public Camera? camera;
    public DifficultySelect? difficulty;
    public SongManager? songManager;
    public int d;
    public RectTransform? rect;
    public RectTransform? parent;
    public Transform? point;
    public float startAngle;
    public Vector2 buttonPos;

    /// <summary>Angle of <paramref name="bPos"/> from <see cref="thisPos"/>, counter-clockwise, 0 to 360.</summary>
    public virtual float Angle(Vector2 bPos)
    {
        var p = new Vector2(thisPos.X, thisPos.Y);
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
        d = v;
        if (difficulty is not null) difficulty.difficulty = v;
        songManager?.DifficultyChange(v);
    }

    protected override void Update()
    {
        if (difficulty is null || point is null) return;
        // The handle's direction from the triangle's pivot, so the selector may sit anywhere on the canvas.
        var origin = rect?.transform.position ?? Vector3.Zero;
        var w = point.position - origin;
        difficulty.angle = Angle(new Vector2(w.X, w.Y));
    }

    private Vector2 Pointer(PointerEventData e)
    {
        var screen = e.position;
        if (Input.platform != RuntimePlatform.Desktop && Input.touchCount > 0) screen = Input.GetTouch(0).position;
        var r = parent ?? rect;
        return r is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(r, screen, camera, out var local) ? local : screen;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (difficulty is not null) difficulty.thisActive = false;
        buttonPos = Pointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        buttonPos = Pointer(eventData);
        var a = Angle(buttonPos);
        if (rect is not null) rect.transform.localEulerAngles = new Vector3(0, 0, a);
        if (difficulty is not null) difficulty.triangleAngle = a;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (difficulty is not null) difficulty.thisActive = true;
        DifficultySlt(Angle(buttonPos));
    }
}

/// <summary>A handle pointing the opposite way: its angle is turned by 180°.</summary>
public sealed class ArrowRotation1 : ArrowRotation
{
    public override float Angle(Vector2 bPos)
    {
        var a = base.Angle(bPos) + 180f;
        return a > 360f ? a - 360f : a;
    }
}

/// <summary>The strip of difficulty labels that slides one 75 px label per 45° of handle angle.</summary>
public sealed class SAScroll : Behaviour
{
    public GameObject? labelTemplate;
    public int listCount = 9;
    public float labelSpacing = 75f;
    public List<GameObject> labelList = new();
    public float targetX;
    public float angle;
    public float borderL, borderR;
    public int center;

    /// <summary>
    /// Puts a difficulty on a label: the selector compares the names (EASY, NORMAL, HARD), the player reads them in
    /// their own language.
    /// </summary>
    public static void SetText(GameObject label, string text)
    {
        var key = label.GetComponent<DifficultyLabelKey>() ?? label.AddComponent<DifficultyLabelKey>();
        key.difficulty = text;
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
        label.GetComponent<DifficultyLabelKey>()?.difficulty ?? label.GetComponentInChildren<Text>(true)?.text ?? "";

    protected override void Awake() => LabelsInit();

    public void LabelsInit()
    {
        if (labelTemplate is null || labelList.Count > 0) return;
        center = (int)MathF.Ceiling(listCount * 0.5f);
        for (var i = 0; i < listCount; i++) labelList.Add(MakeLabel(labelSpacing * i));
        borderL = -75f;
        borderR = 75f;
    }

    private GameObject MakeLabel(float x)
    {
        var label = Instantiate(labelTemplate!, transform);
        label.SetActive(true);
        if (label.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(x, 0);
        return label;
    }

    private float X => GetComponent<RectTransform>()?.anchoredPosition.X ?? 0;

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(angle / -45f * 75f, rt.anchoredPosition.Y);
    }

    /// <summary>Recycles a label that slid past a border to the other end, continuing the sequence.</summary>
    public void ScrollMananger()
    {
        if (labelTemplate is null || labelList.Count < 3) return;
        if (X - borderL < 0)
        {
            var text = Insperct(1);
            Destroy(labelList[0]);
            labelList.RemoveAt(0);
            var label = MakeLabel(labelSpacing * listCount - labelSpacing * (center - 1) - (borderR + borderL) / 2);
            SetText(label, text);
            labelList.Add(label);
            borderL -= 75f;
            borderR -= 75f;
        }
        if (X - borderR > 0)
        {
            var text = Insperct(0);
            Destroy(labelList[^1]);
            labelList.RemoveAt(labelList.Count - 1);
            var label = MakeLabel(-(borderR + borderL) / 2 - labelSpacing * center);
            SetText(label, text);
            labelList.Insert(0, label);
            borderL += 75f;
            borderR += 75f;
        }
    }

    /// <summary>The label text that continues EASY, NORMAL, HARD, NORMAL … after the end (1) or before the start (0).</summary>
    public string Insperct(int i)
    {
        if (labelList.Count < 3) return "";
        if (i == 1)
        {
            var (a, b) = (GetText(labelList[^2]), GetText(labelList[^1]));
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
            var (a, b) = (GetText(labelList[0]), GetText(labelList[1]));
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
    public string difficulty = "";
}
