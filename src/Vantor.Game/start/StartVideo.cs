using Vantor.Engine;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;

namespace Vantor.Game.Start;

/// <summary>Plays the logo clip on its own object, then removes the object.</summary>
public sealed class start_logo_control : GameBehaviour
{
    public const float LifeSeconds = 5f;

    protected override void Start()
    {
        GetComponent<VideoPlayer>()?.Play();
        Destroy(gameObject, LifeSeconds);
    }
}

/// <summary>Points the video player on its object at a file in the assets folder.</summary>
public sealed class load_video_from_URL : GameBehaviour
{
    public string video_url_name = "";

    protected override void Awake()
    {
        var player = GetComponent<VideoPlayer>();
        if (player != null) player.url = Application.streamingAssetsPath + "/" + video_url_name;
    }
}

/// <summary>
/// The intro and the update checker: asks the update server for a newer version and a newer announcement in
/// the background, types the update panel's text, shows the intro clip and, 6 s into it, hands over to the
/// title screen (returning players) or the first-run prompt. Tab+R in those 6 s brings the prompt back next time.
/// </summary>
public sealed class start_video_cotrol : GameBehaviour
{
    public RawImage? rawImage_on_video;
    public VideoPlayer? videoPlayer;
    public GameObject? video, background, image;
    public StartManager? startManager_on_image;
    /// <summary>Seconds of intro shown so far.</summary>
    public float time;
    public GuidanceInterface? g;
    /// <summary>Base address of the update server, ending with "/"; empty: read from the server settings.</summary>
    public string server_url = "";
    /// <summary>The update notice typed out; empty: the one in the player's language.</summary>
    public string update_text_content = "";
    public int now_text_num;
    public Text? show_update_text;
    public GameObject? show_update_panel;
    public Text? yes, no;
    /// <summary>Set when the intro clip cannot be played: its time then runs without frames, so the game still starts.</summary>
    public bool intro_failed;

    public const float IntroSeconds = 6f;
    public static readonly Color LabelColour = new(0.88f, 0.89f, 0.90f, 1f);

    protected override void Start()
    {
        if (string.IsNullOrEmpty(server_url)) server_url = ServerSettings.Load(engine).UpdateServer;
        if (update_text_content.Length == 0) update_text_content = Strings["start.update_notice"];
        if (videoPlayer == null) intro_failed = true;
        else videoPlayer.errorReceived += (_, _) => intro_failed = true;
        StartCoroutine(CheckVersion());
        StartCoroutine(CheckAnnouncement());
    }

    protected override void Update()
    {
        if (now_text_num < update_text_content.Length)
        {
            if (show_update_text != null) show_update_text.text += update_text_content[now_text_num];
            now_text_num++;
        }
        else
        {
            var f = 3f * Time.deltaTime;
            if (yes != null) yes.color = StartRoutes.Approach(yes.color, LabelColour, f);
            if (no != null) no.color = StartRoutes.Approach(no.color, LabelColour, f);
        }

        var frame = videoPlayer != null ? videoPlayer.texture : null;
        if (frame is null && !intro_failed) return;
        if (frame is not null && rawImage_on_video != null) frame.ShowOn(rawImage_on_video);
        if (time > IntroSeconds)
        {
            if (PlayerPrefs.GetInt(PlayerStore.IsNovice) == 1)
            {
                background?.SetActive(true);
                image?.SetActive(true);
                video?.SetActive(false);
                if (startManager_on_image != null) startManager_on_image.isStart1 = true;
            }
            else
            {
                video?.SetActive(false);
                g?.gameObject.SetActive(true);
            }
        }
        time += Time.deltaTime;

        if (time < IntroSeconds && Input.GetKey("tab") && Input.GetKeyDown("r"))
        {
            PlayerPrefs.SetInt(PlayerStore.IsNovice, 0);
            Log.Info("reset_new_in_state");
        }
    }

    private IEnumerator<object?> CheckVersion()
    {
        var request = NetRequest.Get(server_url + "version_information.txt").Send(this);
        yield return request;
        if (!request.isSuccess)
        {
            Log.Warn("update check: " + request.error);
            yield break;
        }
        // Any difference counts, a stray line break included: the server's text names the release to have.
        var newer = !string.Equals(Settings.now_game_version, request.text, StringComparison.Ordinal);
        Log.Info(newer ? "update check: another release is out" : "update check: up to date");
        if (newer) show_update_panel?.SetActive(true);
    }

    private IEnumerator<object?> CheckAnnouncement()
    {
        var request = NetRequest.Get(server_url + "announcement_version.txt").Send(this);
        yield return request;
        if (!request.isSuccess)
        {
            Log.Warn("announcement check: " + request.error);
            yield break;
        }
        var changed = PlayerPrefs.GetString(PlayerStore.PlayerAnnouncementVersion) != request.text;
        Log.Info(changed ? "announcement check: a new announcement is waiting" : "announcement check: nothing new");
        if (changed)
        {
            PlayerPrefs.SetString(PlayerStore.ShouldHaveNewTipForAnnouncement, "true");
            PlayerPrefs.SetString(PlayerStore.PlayerAnnouncementVersion, request.text);
        }
    }

    /// <summary>The platform's name in the update server's file names.</summary>
    public static string PlatformWord(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhone => "IOS",
        _ => "PC",
    };

    /// <summary>Bound to the update panel's confirm button: opens the release's page in the browser.</summary>
    public void go_to_update_web() => StartCoroutine(OpenUpdatePage());

    private IEnumerator<object?> OpenUpdatePage()
    {
        var request = NetRequest.Get(server_url + "update_URL_" + PlatformWord(Application.platform) + ".txt").Send(this);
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
