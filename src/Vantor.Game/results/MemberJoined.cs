using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Results;

/// <summary>
/// Announces the members the stage opened, once the results' buttons show: a banner with her name slides in under
/// the file banner and she says her joining line. Seen once: the news is cleared as it is shown.
/// </summary>
public sealed class MemberJoined : GameBehaviour
{
    public ResultsReveal? Reveal;
    public UnlockMove? Banner;
    public Text? BannerText;
    public AudioSource? Voice;
    /// <summary>Who was announced, for tests; empty when the stage opened nobody.</summary>
    public readonly List<string> Announced = new();
    private bool done;

    public static string VoicePath(string memberId) => "Audio/Voice/" + memberId + "_join";

    protected override void Update()
    {
        if (done || Reveal == null || !(Reveal.IsButton || Reveal.IsRevealOver)) return;
        done = true;
        var ids = Profile.Members.JustJoined;
        if (ids.Count == 0) return;
        Profile.Members.ClearJustJoined();
        Announced.AddRange(ids);
        // A banner line, in capitals like every label.
        var names = string.Join(" · ", ids.Select(id => (Strings.Has("member." + id) ? Strings["member." + id] : id).ToUpperInvariant()));
        if (BannerText != null) Strings.Bind(BannerText, "results.member_joined", names);
        if (Banner != null)
        {
            Banner.gameObject.SetActive(true);
            Banner.IsLock = true;
        }
        // The first to join speaks; two at once is rare and their lines would talk over each other.
        if (Voice != null && Resources.Load<AudioClip>(VoicePath(ids[0])) is { } clip)
        {
            Voice.clip = clip;
            Voice.volume = Settings.MusicVol / 100f;
            Voice.Play();
        }
    }
}
