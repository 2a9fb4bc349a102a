using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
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
