using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>One file icon on a group card: its frame by grade, its class or lock picture and its title.</summary>
public sealed class RewardAttribute : GameBehaviour
{
    public Image? BackImg;
    public Image? LogoImg;
    public Text? Text;
    public int OrderNumber;
    public string Place = "";

    /// <summary>Sets the icon up for one file; a locked file shows the lock, no title, and cannot be pressed.</summary>
    public void RewardInitialize(string rewardName, bool isLock, string level, string rewardClass, int number, string place)
    {
        if (BackImg != null) BackImg.sprite = Resources.Load<Sprite>("Image/Level" + level);
        this.Place = place;
        OrderNumber = number;
        var button = GetComponent<Button>();
        if (isLock)
        {
            if (button != null) button.interactable = false;
            if (LogoImg != null) LogoImg.sprite = Resources.Load<Sprite>("Image/Lock");
            if (Text != null) Text.text = "";
        }
        else
        {
            if (button != null) button.interactable = true;
            if (LogoImg != null) LogoImg.sprite = Resources.Load<Sprite>("Image/" + rewardClass);
            if (Text != null) Text.text = rewardName;
        }
    }

    /// <summary>The unread blink, played by the icon's animator.</summary>
    public void SetBlinking(bool on)
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = on;
        if (!on && LogoImg != null) LogoImg.color = Color.white;
    }

    public bool Blinking => GetComponent<Animator>() is { enabled: true };

    /// <summary>The icon's blink: its class picture fades to 35 % and back, under once a second.</summary>
    public static AnimatorController BlinkController(string logoPath) =>
        AnimatorController.Single(new AnimationClip("blink", 1.2f, loop: true).Alpha(logoPath, (0, 1f), (0.6f, 0.35f), (1.2f, 1f)));
}

/// <summary>The file icon's press: a sound, and the viewer opened on its file.</summary>
public sealed class RewardManager : GameBehaviour
{
    public IMenuMusic? BgMusic;
    /// <summary>The archive board the icon belongs to (the viewer is found through it).</summary>
    public ArchiveBoard? File;

    public const int OpenSound = 5;

    public void OnClick() => Music()?.OnClick(OpenSound);

    /// <summary>Opens the viewer on this icon's file.</summary>
    public void BlackBackOn()
    {
        var attr = GetComponent<RewardAttribute>();
        if (File?.Dossier is not { } viewer || attr == null) return;
        viewer.SetActive(true);
        var manager = File.DossierManager?.GetComponent<ArchiveFileViewer>();
        if (manager == null) return;
        manager.CloseDossierAnim(true);
        manager.UpdateDossier(attr.OrderNumber);
    }

    private IMenuMusic? Music() => BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}

/// <summary>Slides an icon towards its fanned-out or gathered place on its card.</summary>
public sealed class RewardMove : GameBehaviour
{
    public Vector3 MoveTarget;
    public float Speed = 2f;

    protected override void Update()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var p = rt.anchoredPosition;
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        rt.anchoredPosition = p + (new Vector2(MoveTarget.X, MoveTarget.Y) - p) * f;
    }
}
