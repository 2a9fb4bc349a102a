using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Settings;

/// <summary>
/// The settings panel's ACCESS page: lane colours, judgement text, flashing and interface size. Each choice is
/// stored at once; the interface size applies at once, the stage's looks from the next stage on.
/// </summary>
public sealed class AccessSettings : Behaviour
{
    /// <summary>The bar under each choice, in the order of its values (standard first).</summary>
    public GameObject?[] LaneMarks = new GameObject?[2], JudgeMarks = new GameObject?[2], FlashMarks = new GameObject?[3];
    public Text? ScaleText;

    protected override void Start() => Show();

    public void LanePalette(int v) => Store(s => s.SetLanePalette(v));
    public void JudgeText(int v) => Store(s => s.SetHighContrastJudge(v));
    public void Flashing(int v) => Store(s => s.SetFlashing(v));

    /// <summary>One step (10 points) larger or smaller, held within 90–150 %.</summary>
    public void ScaleStep(int direction)
    {
        var now = AccessOptions.Read(PlayerProfile.Of(engine).Settings).ui_scale;
        PlayerProfile.Of(engine).Settings.UiScale = AccessOptions.ClampScale(now + Math.Sign(direction) * AccessOptions.ScaleStep);
        AccessOptions.ApplyUiScale(engine);
        Show();
    }

    private void Store(Action<SettingsArea> write)
    {
        write(PlayerProfile.Of(engine).Settings);
        Show();
    }

    private void Show()
    {
        var o = AccessOptions.Read(PlayerProfile.Of(engine).Settings);
        Mark(LaneMarks, o.safe_lanes ? 1 : 0);
        Mark(JudgeMarks, o.high_contrast_judge ? 1 : 0);
        Mark(FlashMarks, (int)o.flashing);
        if (ScaleText != null) ScaleText.text = o.ui_scale + "%";
    }

    private static void Mark(GameObject?[] marks, int chosen)
    {
        for (var i = 0; i < marks.Length; i++) marks[i]?.SetActive(i == chosen);
    }
}
