/*
 * Keeps an endless row of difficulty labels in step with an angle that is written to Angle from
 * outside. Update turns the angle into the strip's x position, and ScrollMananger compares that
 * position with two borders, dropping a label at one end and making one at the other. Insperct
 * names the new label from the two labels at that end, so names have to be set through SetText
 * before scrolling. LabelsInit must have filled the list first, or the scrolling does nothing.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Selection;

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
        // The untranslated name is stored before the Text is looked up, because Insperct compares
        // names and a translated caption could match none of its cases. HARD gives the string id
        // difficulty.hard; a name without an entry is shown as written.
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
        // Reached from Awake and from the scene builder, which assigns the template after adding
        // the component. The first call that has a template fills the list; later ones return
        // here.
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
        // An angle of 90 gives 90 / -45 × 75 = -150. This step and the borders' step are fixed at
        // 75, so LabelSpacing has to be 75 too for the labels to stay in line.
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(Angle / -45f * 75f, rt.anchoredPosition.Y);
    }

    /// <summary>Recycles a label that slid past a border to the other end, continuing the sequence.</summary>
    public void ScrollMananger()
    {
        if (LabelTemplate is null || LabelList.Count < 3) return;
        // With borders at -75 and 75, an x of -76 moves them to -150 and 0, which leaves the strip
        // near their middle, so it does not flip straight back. One call recycles at most one
        // label.
        if (X - BorderL < 0)
        {
            // Read before the removal, since Insperct returns an empty name once fewer than three
            // labels are left.
            var text = Insperct(1);
            Destroy(LabelList[0]);
            LabelList.RemoveAt(0);
            // Nine labels, Center 5 and borders that sum to 0 give 675 - 300 = 375. After the
            // borders have moved by -75 each, the next label lands at 450.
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
