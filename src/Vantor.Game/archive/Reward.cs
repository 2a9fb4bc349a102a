using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Archive;

/// <summary>One reward of the track: slides to its slot, and shows its claim control while it waits.</summary>
public sealed class Reward : GameBehaviour
{
    public bool IsReady;
    public bool IsMove = true;
    public string Member = "";
    public Vector2 TargetPos;
    public float Speed = 10f;
    public int Id;
    public bool IsFirst;
    public GameObject? Button;
    /// <summary>True for a character variant, false for a portrait.</summary>
    public bool RewardClass;
    public RewardTrack? Mag;

    protected override void Start() => Button?.SetActive(IsReady);

    protected override void Update()
    {
        if (!IsMove || gameObject.GetComponent<RectTransform>() is not { } rt) return;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = p + Math.Clamp(Speed, 0f, 1f) * (TargetPos - p);
        if (MathF.Abs(TargetPos.X - rt.anchoredPosition.X) < 0.1f)
        {
            rt.anchoredPosition = TargetPos;
            IsMove = false;
        }
    }

    /// <summary>Claims the reward: it is received for good and its variant or portrait unlocks.</summary>
    public void UpdateReward()
    {
        var p = Profile.Rewards;
        if (p.State(Member, Id) != "0") return;
        p.SetState(Member, Id, "2");
        p.SetReceived(Member, Id);
        if (Mag != null && Id < Mag.IrsaRewardlst.Count && Member == RewardTrack.MainName) p.Open(Mag.IrsaRewardlst[Id]);
        IsReady = false;
        Button?.SetActive(false);
        SetSprite("already");
        Mag?.UpdateReward();
    }

    public void OnClick() => Mag?.OnClick(IsFirst, RewardClass);

    public void SetSprite(string folder)
    {
        if (GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>($"Image/Reward/{folder}/{Member}{Id}");
    }
}
