using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Start;

/// <summary>
/// The announcement panel: raises the new-announcement mark while a changed announcement waits, fetches
/// "announcement.txt" from the update server the first time the panel is opened after that, and keeps the text
/// in the preferences store so later openings need no network.
/// </summary>
public sealed class AnnouncementPanel : GameBehaviour
{
    /// <summary>Base address of the update server, ending with "/"; empty: read from the server settings.</summary>
    public string ServerUrl = "";
    /// <summary>The panel's text; its bottom edge moves down to lengthen it for long texts.</summary>
    public Text? AnnouncementText;
    /// <summary>The new-announcement mark on the announcement button.</summary>
    public GameObject? NewTip;

    /// <summary>Characters per block of text height; each whole block lowers the bottom edge by as many units.</summary>
    public const int Block = 30;
    public const float LeftInset = 5f;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(ServerUrl)) ServerUrl = ServerSettings.Load(engine).UpdateServer;
        RaiseMarkIfWaiting();
    }

    // The version check runs in the background at start and may finish after this screen is up.
    protected override void Update() => RaiseMarkIfWaiting();

    private void RaiseMarkIfWaiting()
    {
        if (NewTip != null && !NewTip.activeSelf && Waiting) NewTip.SetActive(true);
    }

    private bool Waiting => Profile.Journey.NewAnnouncement;

    /// <summary>Bound to the control that opens the panel.</summary>
    public void GetAnnouncement()
    {
        if (Waiting)
        {
            StartCoroutine(Fetch());
            // Cleared before the answer comes: a failed fetch waits for the next announcement version.
            Profile.Journey.NewAnnouncement = false;
            NewTip?.SetActive(false);
        }
        else
        {
            Show(Profile.Journey.Announcement, Profile.Journey.AnnouncementBottom);
        }
    }

    /// <summary>Bottom-edge offset for a text of <paramref name="length"/> 16-bit characters.</summary>
    public static int BottomFor(int length) => length % Block - length;

    private IEnumerator<object?> Fetch()
    {
        var request = NetRequest.Get(ServerUrl + "announcement.txt").Send(this);
        yield return request;
        if (!request.isSuccess)
        {
            Log.Warn("announcement: " + request.error);
            yield break;
        }
        var body = request.text;
        var bottom = BottomFor(body.Length);
        Profile.Journey.Announcement = body;
        Profile.Journey.AnnouncementBottom = bottom;
        Show(body, bottom);
    }

    private void Show(string text, int bottom)
    {
        if (AnnouncementText == null) return;
        AnnouncementText.text = text;
        AnnouncementText.rectTransform.offsetMin = new Vector2(LeftInset, bottom);
    }
}
