/*
 * Eases the guide's height towards open or closed on each Update and hides its parent once closed,
 * while ChangeScene sets the profile flag that Scene selects and then loads that scene.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>The first-time guide: grows open, closes, or takes the player where the new reward is used.</summary>
public sealed class RewardGuide : GameBehaviour
{
    public bool IsOpen;
    public float Speed = 10f;
    public string Scene = "";

    public const float OpenHeight = 250f;

    protected override void Update()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt) return;
        // A 0.02 s frame covers 0.2 of what remains, so opening runs 0, 50, 90; the clamp keeps a
        // long frame from overshooting.
        var f = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        var s = rt.sizeDelta;
        var h = s.Y + ((IsOpen ? OpenHeight : 0) - s.Y) * f;
        rt.sizeDelta = new Vector2(s.X, h);
        if (!IsOpen && h < 0.1f)
        {
            rt.sizeDelta = new Vector2(s.X, 0);
            transform.parent?.gameObject.SetActive(false);
        }
    }

    public void Close() => IsOpen = false;

    public void ChangeScene()
    {
        if (Scene == "SelectSongScene") Profile.Rewards.MemberFirstUnlock = true;
        else Profile.Rewards.HeadFirstUnlock = true;
        SceneManager.LoadScene(Scene);
    }
}
