using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

/// <summary>
/// The hub's page switcher: its object's four children are the tabs (child 1 of each is its highlight), the
/// four children of <see cref="View"/> the pages; opens the stored page, or the player card once after the
/// portrait guide sent the player there.
/// </summary>
public sealed class HubPages : GameBehaviour
{
    public Image? Background;
    public Image? BgSprite;
    public GameObject? View;
    public int MenuNum;
    /// <summary>Shown when a new portrait was just unlocked.</summary>
    public GameObject? HeadImg;

    public const int Pages = 4, CardPage = 3, TabSound = 4;

    protected override void Start()
    {
        MenuNum = Profile.Journey.MenuNum;
        MenuOn(MenuNum);
        if (Profile.Rewards.HeadFirstUnlock)
        {
            MenuOn(CardPage);
            HeadImg?.SetActive(true);
            Profile.Rewards.HeadFirstUnlock = false;
        }
    }

    public void MenuOn(int a)
    {
        if (a < 0 || a >= Pages) a = 0;
        for (var i = 0; i < Pages; i++)
        {
            Highlight(i)?.SetActive(false);
            if (View != null && i < View.transform.childCount) View.transform.GetChild(i).gameObject.SetActive(false);
        }
        Highlight(a)?.SetActive(true);
        if (View != null && a < View.transform.childCount) View.transform.GetChild(a).gameObject.SetActive(true);
        if (Background != null) Background.sprite = Resources.Load<Sprite>("Image/BgColor" + a);
        if (BgSprite != null) BgSprite.sprite = Resources.Load<Sprite>("Image/Bg" + a);
        MenuNum = a;
        if (GetComponent<Ui.TabStrip>() is { } strip) strip.Selected = a;
    }

    private GameObject? Highlight(int i) =>
        i < transform.childCount && transform.GetChild(i).childCount > 1 ? transform.GetChild(i).GetChild(1).gameObject : null;

    public void OnClick() => Find("Audio")?.GetComponent<IMenuMusic>()?.OnClick(TabSound);
}
