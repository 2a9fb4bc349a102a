using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// One group card of the archive: a press grows its file icons out of the card's centre over a darkening
/// backdrop while they fan out, the next press gathers and shrinks them away; its new-file mark is up while one of
/// its files is unread. Files take presses only while the card is open, so none lies unreachable under another.
/// </summary>
public sealed class ArchiveGroupCard : GameBehaviour
{
    public Image? Black;
    public float BlackTransparency;
    public float Transparency;
    /// <summary>The icon container.</summary>
    public RectTransform? Reward;
    public float RewadScale;
    public float Scale;
    public float Speed = 2f;
    public bool D = true;
    public AudioSource? A;
    public IMenuMusic? BgMusic;
    public GameObject? NewObj;

    public const float Fan = 50f, MaxShade = 0.6f;

    /// <summary>The card's files and their names, pressable only while it is open.</summary>
    public CanvasGroup? Files;
    /// <summary>What the closed card shows in place of its files (how many are open).</summary>
    public GameObject? ClosedFace;

    public bool IsOpen => RewadScale > 0;

    public const float HiddenBelow = 0.02f;

    /// <summary>Expand toggle: backdrop and icon container head for 1 or 0 together.</summary>
    public void OnClick()
    {
        BlackTransparency = BlackTransparency == 0 ? 1 : 0;
        RewadScale = BlackTransparency;
    }

    public void OnClickAudio()
    {
        Music()?.OnClick(D ? 1 : 2);
    }

    /// <summary>Fans the icons out from the card's centre, or gathers them back.</summary>
    public void RewardMoveOnClick()
    {
        if (Reward == null) return;
        var five = Reward.transform.childCount == 5;
        for (var i = 0; i < Reward.transform.childCount; i++)
        {
            var move = Reward.transform.GetChild(i).gameObject.GetComponent<RewardMove>();
            if (move == null) continue;
            var t = move.MoveTarget;
            switch (move.name)
            {
                case "RewardRight":
                    move.MoveTarget = Toggle(t.X, five ? new Vector3(Fan, -Fan, 0) : new Vector3(Fan, 0, 0), Fan, t);
                    break;
                case "RewardLeft":
                    move.MoveTarget = Toggle(t.X, five ? new Vector3(-Fan, Fan, 0) : new Vector3(-Fan, 0, 0), -Fan, t);
                    break;
                case "RewardUp":
                    move.MoveTarget = Toggle(t.Y, five ? new Vector3(Fan, Fan, 0) : new Vector3(0, Fan, 0), Fan, t);
                    break;
                case "RewardDown":
                    move.MoveTarget = Toggle(t.Y, five ? new Vector3(-Fan, -Fan, 0) : new Vector3(0, -Fan, 0), -Fan, t);
                    break;
            }
        }
        D = !D;
    }

    private static Vector3 Toggle(float looked, Vector3 fanned, float fannedValue, Vector3 current) =>
        looked == fannedValue ? Vector3.Zero : looked == 0 ? fanned : current;

    /// <summary>Shows the card's mark while one of its files is unlocked and unread.</summary>
    public void NewIsClose()
    {
        if (NewObj == null || Reward == null) return;
        var unread = false;
        foreach (var attr in Reward.gameObject.GetComponentsInChildren<RewardAttribute>(true))
            if (Profile.Archive.Unread(attr.OrderNumber)) unread = true;
        NewObj.SetActive(unread);
    }

    protected override void Update()
    {
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        Transparency += (BlackTransparency - Transparency) * f;
        Scale += (RewadScale - Scale) * f;
        if (Black != null) Black.color = new Color(0, 0, 0, Transparency * MaxShade);
        if (Reward != null) Reward.transform.localScale = new Vector3(Scale, Scale, 1);
        if (Files != null)
        {
            Files.blocksRaycasts = Files.interactable = IsOpen;
            // Shrunk away, the files are gone from the screen, not lying there at no size.
            var shown = IsOpen || Scale > HiddenBelow;
            if (Files.gameObject.activeSelf != shown) Files.gameObject.SetActive(shown);
        }
        ClosedFace?.SetActive(Scale < 0.5f);
    }

    private IMenuMusic? Music() => BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}
