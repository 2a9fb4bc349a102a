using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>One file icon on a group card: its frame by grade, its class or lock picture and its title.</summary>
public sealed class RewardAttribute : GameBehaviour
{
    public Image? backImg;
    public Image? logoImg;
    public Text? text;
    public int orderNumber;
    public string place = "";

    /// <summary>Sets the icon up for one file; a locked file shows the lock, no title, and cannot be pressed.</summary>
    public void RewardInitialize(string rewardName, bool isLock, string level, string rewardClass, int number, string place)
    {
        if (backImg != null) backImg.sprite = Resources.Load<Sprite>("Image/Level" + level);
        this.place = place;
        orderNumber = number;
        var button = GetComponent<Button>();
        if (isLock)
        {
            if (button != null) button.interactable = false;
            if (logoImg != null) logoImg.sprite = Resources.Load<Sprite>("Image/Lock");
            if (text != null) text.text = "";
        }
        else
        {
            if (button != null) button.interactable = true;
            if (logoImg != null) logoImg.sprite = Resources.Load<Sprite>("Image/" + rewardClass);
            if (text != null) text.text = rewardName;
        }
    }

    /// <summary>The unread blink, played by the icon's animator.</summary>
    public void SetBlinking(bool on)
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = on;
        if (!on && logoImg != null) logoImg.color = Color.white;
    }

    public bool blinking => GetComponent<Animator>() is { enabled: true };

    /// <summary>The icon's blink: its class picture fades to 35 % and back, under once a second.</summary>
    public static AnimatorController BlinkController(string logoPath) =>
        AnimatorController.Single(new AnimationClip("blink", 1.2f, loop: true).Alpha(logoPath, (0, 1f), (0.6f, 0.35f), (1.2f, 1f)));
}

/// <summary>The file icon's press: a sound, and the viewer opened on its file.</summary>
public sealed class RewardManager : GameBehaviour
{
    public IMenuMusic? bgMusic;
    /// <summary>The archive board the icon belongs to (the viewer is found through it).</summary>
    public DossierOpen? file;

    public const int OpenSound = 5;

    public void OnClick() => Music()?.OnClick(OpenSound);

    /// <summary>Opens the viewer on this icon's file.</summary>
    public void BlackBackOn()
    {
        var attr = GetComponent<RewardAttribute>();
        if (file?.dossier is not { } viewer || attr == null) return;
        viewer.SetActive(true);
        var manager = file.dossierManager?.GetComponent<DossierManager>();
        if (manager == null) return;
        manager.CloseDossierAnim(true);
        manager.UpdateDossier(attr.orderNumber);
    }

    private IMenuMusic? Music() => bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}

/// <summary>Slides an icon towards its fanned-out or gathered place on its card.</summary>
public sealed class RewardMove : GameBehaviour
{
    public Vector3 moveTarget;
    public float speed = 2f;

    protected override void Update()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var p = rt.anchoredPosition;
        var f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        rt.anchoredPosition = p + (new Vector2(moveTarget.X, moveTarget.Y) - p) * f;
    }
}
