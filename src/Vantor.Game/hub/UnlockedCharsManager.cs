/*
 * Builds a row of character pictures at Start by copying a template for each member whose strip
 * flag is 1. Each copy carries its number and this manager, so clicking it brings the number to
 * ImgChange, which swaps the large picture.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

/// <summary>The strip of unlocked characters; fed by keys nothing writes, so it stays empty.</summary>
public sealed class UnlockedCharsManager : GameBehaviour
{
    public GameObject? Character;
    public Image? Img;
    public int ListCount;

    protected override void Start()
    {
        ListCount = Profile.Members.Count;
        if (Character == null) return;
        for (var i = 1; i <= ListCount; i++)
        {
            if (Profile.Members.StripLock(i) != 1) continue;
            var go = Instantiate(Character, transform);
            // The place follows the character's number, not the count of copies, so skipped
            // characters leave gaps: character 3 sits at x = 123.75 even when 1 and 2 are absent.
            go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((i - 1) * 52.5f + 18.75f, -9);
            if (go.GetComponent<Image>() is { } pic) pic.sprite = Resources.Load<Sprite>("Image/Character" + i);
            if (go.GetComponent<UnlockedImg>() is { } u)
            {
                u.ImgId = i;
                u.Manager = this;
            }
            go.SetActive(true);
        }
    }

    public void ImgChange(int a)
    {
        if (Img != null) Img.sprite = Resources.Load<Sprite>("Image/Character" + a);
    }
}
