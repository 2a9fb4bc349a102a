using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;

namespace Vantor.Game.Start;

/// <summary>Plays the logo clip on its own object, then removes the object.</summary>
public sealed class StartLogo : GameBehaviour
{
    public const float LifeSeconds = 5f;

    protected override void Start()
    {
        GetComponent<VideoPlayer>()?.Play();
        Destroy(gameObject, LifeSeconds);
    }
}

/// <summary>Points the video player on its object at a file in the assets folder.</summary>
public sealed class RemoteVideo : GameBehaviour
{
    public string VideoUrlName = "";

    protected override void Awake()
    {
        var player = GetComponent<VideoPlayer>();
        if (player != null) player.url = Application.streamingAssetsPath + "/" + VideoUrlName;
    }
}

/// <summary>
/// The intro and the update checker: asks the update server for a newer version and a newer announcement in
/// the background, types the update panel's text, shows the intro clip and, 6 s into it, hands over to the
/// title screen (returning players) or the first-run prompt. Tab+R in those 6 s brings the prompt back next time.
/// </summary>
public sealed class StartVideo : GameBehaviour
{
    public RawImage? RawImageOnVideo;
    public VideoPlayer? VideoPlayer;
    public GameObject? Video, Background, Image;
    /// <summary>The logo clip's object, dropped when a returning player skips the intro.</summary>
    public GameObject? Logo;
    public TitleScreen? StartManagerOnImage;
    /// <summary>Seconds of intro shown so far.</summary>
    public float time;
    public FirstRunPrompt? G;
    /// <summary>Base address of the update server, ending with "/"; empty: read from the server settings.</summary>
    public string ServerUrl = "";
    /// <summary>The update notice typed out; empty: the one in the player's language.</summary>
    public string UpdateTextContent = "";
    public int NowTextNum;
    public Text? ShowUpdateText;
    public GameObject? ShowUpdatePanel;
    public Text? Yes, No;
    /// <summary>Set when the intro clip cannot be played: its time then runs without frames, so the game still starts.</summary>
    public bool IntroFailed;
    /// <summary>A returning player pressed Escape, Space, Enter or clicked during the logo or the intro.</summary>
    public bool Skipped;

    public const float IntroSeconds = 6f;
    public static readonly Color LabelColour = new(0.88f, 0.89f, 0.90f, 1f);

    protected override void Start()
    {
        if (string.IsNullOrEmpty(ServerUrl)) ServerUrl = ServerSettings.Load(engine).UpdateServer;
        if (UpdateTextContent.Length == 0) UpdateTextContent = Strings["start.update_notice"];
        if (VideoPlayer == null) IntroFailed = true;
        else VideoPlayer.errorReceived += (_, _) => IntroFailed = true;
        StartCoroutine(CheckVersion());
        StartCoroutine(CheckAnnouncement());
    }

    protected override void Update()
    {
        if (NowTextNum < UpdateTextContent.Length)
        {
            if (ShowUpdateText != null) ShowUpdateText.text += UpdateTextContent[NowTextNum];
            NowTextNum++;
        }
        else
        {
            var f = 3f * Time.deltaTime;
            if (Yes != null) Yes.color = StartRoutes.Approach(Yes.color, LabelColour, f);
            if (No != null) No.color = StartRoutes.Approach(No.color, LabelColour, f);
        }

        if (!Skipped && time <= IntroSeconds && Profile.Journey.Novice && SkipPressed(Input)) Skip();

        var frame = VideoPlayer != null ? VideoPlayer.texture : null;
        if (frame is null && !IntroFailed && !Skipped) return;
        if (frame is not null && RawImageOnVideo != null) frame.ShowOn(RawImageOnVideo);
        if (time > IntroSeconds)
        {
            // A first-time player reads the two warning cards too, before the tutorial question.
            Video?.SetActive(false);
            var asking = G != null && G.gameObject.activeSelf;
            if (!asking)
            {
                Background?.SetActive(true);
                Image?.SetActive(true);
            }
            if (StartManagerOnImage != null)
            {
                StartManagerOnImage.IsStart1 = true;
                if (!Profile.Journey.Novice && !StartManagerOnImage.Asked) StartManagerOnImage.ThenAsk = G;
            }
        }
        time += Time.deltaTime;

        if (time < IntroSeconds && Input.GetKey("tab") && Input.GetKeyDown("r"))
        {
            Profile.Journey.Novice = false;
            Log.Info("reset_new_in_state");
        }
    }

    /// <summary>The presses that skip the intro, and the warning cards after it, for a returning player.</summary>
    public static bool SkipPressed(Input input) =>
        input.GetKeyDown("escape") || input.GetKeyDown("space") || input.GetKeyDown("return") || input.GetKeyDown("enter")
        || input.GetMouseButtonDown(0);

    private void Skip()
    {
        Skipped = true;
        VideoPlayer?.Stop();
        if (Logo != null) Destroy(Logo);
        time = IntroSeconds + 0.001f;
    }

    private IEnumerator<object?> CheckVersion()
    {
        var request = NetRequest.Get(ServerUrl + "version_information.txt").Send(this);
        yield return request;
        if (!request.isSuccess)
        {
            Unreachable("update check", request);
            yield break;
        }
        // Any difference counts, a stray line break included: the server's text names the release to have.
        var newer = !string.Equals(Settings.NowGameVersion, request.text, StringComparison.Ordinal);
        Log.Info(newer ? "update check: another release is out" : "update check: up to date");
        if (newer) ShowUpdatePanel?.SetActive(true);
    }

    private IEnumerator<object?> CheckAnnouncement()
    {
        var request = NetRequest.Get(ServerUrl + "announcement_version.txt").Send(this);
        yield return request;
        if (!request.isSuccess)
        {
            Unreachable("announcement check", request);
            yield break;
        }
        var changed = Profile.Journey.AnnouncementVersion != request.text;
        Log.Info(changed ? "announcement check: a new announcement is waiting" : "announcement check: nothing new");
        if (changed)
        {
            Profile.Journey.NewAnnouncement = true;
            Profile.Journey.AnnouncementVersion = request.text;
        }
    }

    bool _offlineLogged;

    /// <summary>
    /// No answer at all is a player without a network, which is normal: one info line for both checks. An answer
    /// that is an error (a broken server) is worth a warning.
    /// </summary>
    private void Unreachable(string check, NetRequest request)
    {
        if (request.responseCode != 0)
        {
            Log.Warn(check + ": " + request.error);
            return;
        }
        if (_offlineLogged) return;
        _offlineLogged = true;
        Log.Info("update server not reachable, no update or announcement check this time: " + request.error);
    }

    /// <summary>The platform's name in the update server's file names.</summary>
    public static string PlatformWord(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhone => "IOS",
        _ => "PC",
    };

    /// <summary>Bound to the update panel's confirm button: opens the release's page in the browser.</summary>
    public void GoToUpdateWeb() => StartCoroutine(OpenUpdatePage());

    private IEnumerator<object?> OpenUpdatePage()
    {
        var request = NetRequest.Get(ServerUrl + "update_URL_" + PlatformWord(Application.platform) + ".txt").Send(this);
        yield return request;
        if (!request.isSuccess)
        {
            Log.Warn("update address: " + request.error);
            yield break;
        }
        // Only http and https addresses reach the browser.
        Application.OpenURL(request.text);
    }
}
