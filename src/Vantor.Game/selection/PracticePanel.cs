/*
 * Lays out the practice dialog once and hands the controls that change later to a PracticeSetup
 * component, which owns the values and the behaviour. Build adds that component before the rows,
 * because the row buttons are wired to its StepFrom, StepTo and StepRate. The step and close
 * buttons get their listeners here; PracticeSetup adds those of the open and start buttons, the
 * sliders and the toggle in its own Start. The caller gets the component back and reaches the
 * dialog through its Modal.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Selection;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>
/// Builds the song selection's practice control and its panel: a row per setting (caption, step buttons either
/// side of the value, and a slider for the bars), the span it plays, and the start and close controls.
/// </summary>
public static class PracticePanel
{
    public const float Width = 760, Height = 470;

    public static PracticeSetup Build(GameObject root, SongManager manager)
    {
        var open = Kit.Button(root, "practice_open", "@practice.open", new Vector2(200, 38), new Vector2(0, -266), TypeScale.Small + 2);
        var modal = Kit.Modal(root, "practice_panel", new Vector2(Width, Height), "@practice.title");
        var glass = modal.Panel.gameObject;
        // Sits on the root and not inside the dialog, so hiding the dialog does not switch it off
        // and it can keep deciding whether the open button shows.
        var setup = root.AddComponent<PracticeSetup>();
        setup.Manager = manager;
        setup.OpenButton = open;
        setup.Modal = modal;

        setup.SongText = Kit.Label(glass, "practice_song", "", TypeScale.Body, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(420, 30))
            .Anchor(Place.TopRight, new Vector2(-28, -25));

        // Width - 56 is 704 px, which leaves 28 px on either side, the same inset as the song
        // label above.
        var body = Kit.Column(glass, "practice_rows", new Vector2(Width - 56, 300), spacing: 14, at: new Vector2(0, 10)).gameObject;
        (setup.FromSlider, setup.FromText) = BarRow(body, "from", "@practice.from_bar", setup.StepFrom);
        setup.LoopToggle = Kit.Toggle(body, "practice_loop", "@practice.loop", true, width: Width - 56);
        (setup.ToSlider, setup.ToText) = BarRow(body, "to", "@practice.loop_to_bar", setup.StepTo);

        var rateRow = Kit.Row(body, "rate_row", new Vector2(Width - 56, 48), spacing: 12).gameObject;
        Kit.Caption(rateRow, "@practice.music_rate", box: new Vector2(170, 30));
        var slower = Kit.Button(rateRow, "rate_slower", "@practice.slower", new Vector2(130, 44), fontSize: TypeScale.Small + 2);
        // The text agrees with PracticeSetup.DefaultRate and stands until Show writes the current
        // rate.
        setup.RateLabel = Kit.Label(rateRow, "rate_value", "0.75×", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, new Vector2(110, 44), bold: true);
        var faster = Kit.Button(rateRow, "rate_faster", "@practice.faster", new Vector2(130, 44), fontSize: TypeScale.Small + 2);
        Kit.Label(rateRow, "rate_note", "@practice.pitch_kept", TypeScale.Small, Palette.Dim(Palette.Text, 0.7f), TextAnchor.MiddleLeft, new Vector2(120, 30));
        slower.onClick.AddListener(() => setup.StepRate(-1));
        faster.onClick.AddListener(() => setup.StepRate(1));

        setup.InfoText = Kit.Label(body, "practice_span", "", TypeScale.Small + 1, Palette.Dim(Palette.Text, 0.85f), TextAnchor.MiddleCenter, new Vector2(Width - 56, 26));

        // The two buttons and the gap fill the row exactly: 180 + 220 + 20 = 420. The note is
        // offset by 88 from the bottom to clear the row's 26 + 52 = 78.
        var buttons = Kit.Row(glass, "practice_buttons", new Vector2(420, 52), spacing: 20).Anchor(Place.Bottom, new Vector2(0, 26)).gameObject;
        var close = Kit.Button(buttons, "practice_close", "@practice.close", new Vector2(180, 52), fontSize: TypeScale.Body + 2);
        setup.StartButton = Kit.Button(buttons, "practice_start", "@practice.start", new Vector2(220, 52), fontSize: TypeScale.Body + 2);
        close.onClick.AddListener(modal.Hide);
        Kit.Label(glass, "practice_note", "@practice.no_records", TypeScale.Small, Palette.Dim(Palette.Text, 0.6f),
            TextAnchor.MiddleCenter, new Vector2(Width - 56, 22)).Anchor(Place.Bottom, new Vector2(0, 88));
        return setup;
    }

    /// <summary>A bar setting: caption, "−" and "+" a bar either side of the number, and a slider over the song's bars.</summary>
    private static (Slider, Text) BarRow(GameObject parent, string name, string caption, Action<int> step)
    {
        var row = Kit.Row(parent, name + "_row", new Vector2(Width - 56, 48), spacing: 12).gameObject;
        Kit.Caption(row, caption, box: new Vector2(170, 30));
        var minus = Kit.Button(row, name + "_minus", "−", new Vector2(48, 44), fontSize: TypeScale.Body + 4);
        var value = Kit.Label(row, name + "_value", "1", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, new Vector2(70, 44), bold: true);
        var plus = Kit.Button(row, name + "_plus", "+", new Vector2(48, 44), fontSize: TypeScale.Body + 4);
        // The range 1 to 2 holds until PracticeSetup.Open sets the maximum to the song's bar
        // count. The five controls take 636 px and the four gaps 48, so 684 of the row's 704 px
        // are in use.
        var slider = Kit.Slider(row, name + "_slider", new Vector2(300, 14), 1, 2, 1, wholeNumbers: true);
        // The step ends in SetFrom or SetTo, which clamp the bar, so the buttons need no limits of
        // their own.
        minus.onClick.AddListener(() => step(-1));
        plus.onClick.AddListener(() => step(1));
        return (slider, value);
    }
}
