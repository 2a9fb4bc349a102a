using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// What the player sees of the overclock besides the flash: in manual mode an on-screen button that starts it
/// once the meter is full (a touch-only player has no key for it), and while it runs a badge with its bonus.
/// </summary>
public sealed class OverclockShow : GameBehaviour
{
    public ScoreKeeper? Keeper;
    /// <summary>On the touch layout; shown only in manual mode outside the overclock, pressable only with a full meter.</summary>
    public Button? OverclockButton;
    public GameObject? OverclockBadge;
    public Text? OverclockBadgeText;

    protected override void Start()
    {
        if (OverclockButton != null)
            OverclockButton.onClick.AddListener(() => Keeper?.EnableOverclockManuallyWithButton());
        if (OverclockBadgeText != null && Keeper != null)
            OverclockBadgeText.text = Strings.Format("stage.overclock_badge", Keeper.BonusRateInOverclock.ToString("0.##", CultureInfo.InvariantCulture));
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var running = Keeper != null && Keeper.IsInOverclock;
        if (OverclockBadge != null && OverclockBadge.activeSelf != running) OverclockBadge.SetActive(running);
        if (OverclockButton == null) return;
        // While the overclock runs the badge takes the button's place.
        var shown = Settings.IsManualBulletTime && !running;
        if (OverclockButton.gameObject.activeSelf != shown) OverclockButton.gameObject.SetActive(shown);
        var ready = Keeper != null && Keeper.CurSkill >= Keeper.MaxSkill;
        OverclockButton.interactable = ready;
        // The label dims with its button until the meter is full.
        if (OverclockButton.GetComponentInChildren<Text>() is { } label && label.color.a != (ready ? 1f : 0.4f))
            label.color = label.color with { a = ready ? 1f : 0.4f };
    }
}
