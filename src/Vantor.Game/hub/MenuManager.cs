using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

/// <summary>
/// The hub's page switcher: its object's four children are the tabs (child 1 of each is its highlight), the
/// four children of <see cref="view"/> the pages; opens the stored page, or the player card once after the
/// portrait guide sent the player there.
/// </summary>
public sealed class MenuManager : GameBehaviour
{
    public Image? background;
    public Image? bgSprite;
    public GameObject? view;
    public int menuNum;
    /// <summary>Shown when a new portrait was just unlocked.</summary>
    public GameObject? headImg;

    public const int Pages = 4, CardPage = 3, TabSound = 4;

    protected override void Start()
    {
        menuNum = PlayerPrefs.GetInt(PlayerStore.MenuNum);
        MenuOn(menuNum);
        if (PlayerPrefs.GetString(PlayerStore.HeadFirstOnlock) == "1")
        {
            MenuOn(CardPage);
            headImg?.SetActive(true);
            PlayerPrefs.SetString(PlayerStore.HeadFirstOnlock, "0");
        }
    }

    public void MenuOn(int a)
    {
        if (a < 0 || a >= Pages) a = 0;
        for (var i = 0; i < Pages; i++)
        {
            Highlight(i)?.SetActive(false);
            if (view != null && i < view.transform.childCount) view.transform.GetChild(i).gameObject.SetActive(false);
        }
        Highlight(a)?.SetActive(true);
        if (view != null && a < view.transform.childCount) view.transform.GetChild(a).gameObject.SetActive(true);
        if (background != null) background.sprite = Resources.Load<Sprite>("Image/BgColor" + a);
        if (bgSprite != null) bgSprite.sprite = Resources.Load<Sprite>("Image/Bg" + a);
        menuNum = a;
        if (GetComponent<Ui.TabStrip>() is { } strip) strip.selected = a;
    }

    private GameObject? Highlight(int i) =>
        i < transform.childCount && transform.GetChild(i).childCount > 1 ? transform.GetChild(i).GetChild(1).gameObject : null;

    public void OnClick() => Find("Audio")?.GetComponent<IMenuMusic>()?.OnClick(TabSound);
}
