using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// What the player sees of the overclock besides the flash: in manual mode an on-screen button that starts it
/// once the meter is full (a touch-only player has no key for it), and while it runs a badge with its bonus.
/// </summary>
public sealed class OverclockShow : GameBehaviour
{
    public game_manager_in_self_build_scene? keeper;
    /// <summary>On the touch layout; shown only in manual mode outside the overclock, pressable only with a full meter.</summary>
    public Button? overclock_button;
    public GameObject? overclock_badge;
    public Text? overclock_badge_text;

    protected override void Start()
    {
        if (overclock_button != null)
            overclock_button.onClick.AddListener(() => keeper?.enable_chao_suan_manually_with_button());
        if (overclock_badge_text != null && keeper != null)
            overclock_badge_text.text = Strings.Format("stage.overclock_badge", keeper.bonus_rate_in_chao_suan.ToString("0.##", CultureInfo.InvariantCulture));
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var running = keeper != null && keeper.is_in_chao_suan;
        if (overclock_badge != null && overclock_badge.activeSelf != running) overclock_badge.SetActive(running);
        if (overclock_button == null) return;
        // While the overclock runs the badge takes the button's place.
        var shown = Settings.is_manual_bullet_time && !running;
        if (overclock_button.gameObject.activeSelf != shown) overclock_button.gameObject.SetActive(shown);
        var ready = keeper != null && keeper.curSkill >= keeper.maxSkill;
        overclock_button.interactable = ready;
        // The label dims with its button until the meter is full.
        if (overclock_button.GetComponentInChildren<Text>() is { } label && label.color.a != (ready ? 1f : 0.4f))
            label.color = label.color with { a = ready ? 1f : 0.4f };
    }
}
