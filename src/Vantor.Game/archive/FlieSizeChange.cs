using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// One group card of the archive: a press expands or gathers its file icons over a darkening backdrop, another
/// fans the icons out; its new-file mark is up while one of its files is unread.
/// </summary>
public sealed class FlieSizeChange : GameBehaviour
{
    public Image? black;
    public float blackTransparency;
    public float transparency;
    /// <summary>The icon container.</summary>
    public RectTransform? reward;
    public float rewadScale;
    public float scale;
    public float speed = 2f;
    public bool d = true;
    public AudioSource? a;
    public IMenuMusic? bgMusic;
    public GameObject? newObj;

    public const float Fan = 50f, Grow = 0.25f, MaxShade = 0.6f;

    /// <summary>Expand toggle: backdrop and icon container head for 1 or 0 together.</summary>
    public void OnClick()
    {
        blackTransparency = blackTransparency == 0 ? 1 : 0;
        rewadScale = blackTransparency;
    }

    public void OnClickAudio()
    {
        Music()?.OnClick(d ? 1 : 2);
    }

    /// <summary>Fans the icons out from the card's centre, or gathers them back.</summary>
    public void RewardMoveOnClick()
    {
        if (reward == null) return;
        var five = reward.transform.childCount == 5;
        for (var i = 0; i < reward.transform.childCount; i++)
        {
            var move = reward.transform.GetChild(i).gameObject.GetComponent<RewardMove>();
            if (move == null) continue;
            var t = move.moveTarget;
            switch (move.name)
            {
                case "RewardRight":
                    move.moveTarget = Toggle(t.X, five ? new Vector3(Fan, -Fan, 0) : new Vector3(Fan, 0, 0), Fan, t);
                    break;
                case "RewardLeft":
                    move.moveTarget = Toggle(t.X, five ? new Vector3(-Fan, Fan, 0) : new Vector3(-Fan, 0, 0), -Fan, t);
                    break;
                case "RewardUp":
                    move.moveTarget = Toggle(t.Y, five ? new Vector3(Fan, Fan, 0) : new Vector3(0, Fan, 0), Fan, t);
                    break;
                case "RewardDown":
                    move.moveTarget = Toggle(t.Y, five ? new Vector3(-Fan, -Fan, 0) : new Vector3(0, -Fan, 0), -Fan, t);
                    break;
            }
        }
        d = !d;
    }

    private static Vector3 Toggle(float looked, Vector3 fanned, float fannedValue, Vector3 current) =>
        looked == fannedValue ? Vector3.Zero : looked == 0 ? fanned : current;

    /// <summary>Shows the card's mark while one of its files is unlocked and unread.</summary>
    public void NewIsClose()
    {
        if (newObj == null || reward == null) return;
        var unread = false;
        foreach (var attr in reward.gameObject.GetComponentsInChildren<RewardAttribute>(true))
            if (PlayerPrefs.GetString(PlayerStore.FileReadKey(attr.orderNumber)) == "0") unread = true;
        newObj.SetActive(unread);
    }

    protected override void Update()
    {
        var f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        transparency += (blackTransparency - transparency) * f;
        scale += (rewadScale - scale) * f;
        if (black != null) black.color = new Color(0, 0, 0, transparency * MaxShade);
        // Grown by a quarter when expanded rather than from nothing, so the files are in view before any press.
        var k = 1 + Grow * scale;
        if (reward != null) reward.transform.localScale = new Vector3(k, k, 1);
    }

    private IMenuMusic? Music() => bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}
