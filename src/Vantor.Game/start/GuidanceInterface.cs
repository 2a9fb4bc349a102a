using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Settings;

namespace Vantor.Game.Start;

/// <summary>
/// The first-run prompt: types its message, then asks whether to play the tutorial; the answer fades the prompt
/// to black and opens the tutorial or the hub.
/// </summary>
public sealed class GuidanceInterface : GameBehaviour
{
    public Text? text;
    public Text? yes, no;
    /// <summary>Marks on the chosen answer: tutorial, no tutorial.</summary>
    public GameObject? Choice1, Choice2;
    public Image? bg, ring;
    public GameObject? background, image;
    /// <summary>The text typed out; empty: the first-run prompt in the player's language.</summary>
    public string content = "";
    public List<char> charList = new();
    public float time;
    /// <summary>Seconds per typed character.</summary>
    public float speed = 0.02f;
    public int i;
    public bool isEnd, isStart, isNovice;

    private bool leaving;

    protected override void Start()
    {
        if (content.Length == 0) content = Strings["start.first_run_prompt"];
        charList = content.ToList();
        isEnd = charList.Count == 0;
        image?.SetActive(false);
        background?.SetActive(false);
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        if (time > speed && !isEnd)
        {
            if (text != null) text.text += charList[i];
            i++;
            if (i >= charList.Count) isEnd = true;
            time = 0;
        }
        var f = 3f * Time.deltaTime;
        if (isEnd)
        {
            if (yes != null) yes.color = StartRoutes.Approach(yes.color, start_video_cotrol.LabelColour, f);
            if (no != null) no.color = StartRoutes.Approach(no.color, start_video_cotrol.LabelColour, f);
        }
        if (!isStart) return;
        var black = new Color(0, 0, 0, 1);
        if (bg != null)
        {
            bg.color = StartRoutes.Approach(bg.color, black, f);
            if (ring != null) ring.color = StartRoutes.Approach(bg.color, black, f);
        }
        if (text != null) text.color = StartRoutes.Approach(text.color, black, f);
        ButtonOf(yes)?.SetActive(false);
        ButtonOf(no)?.SetActive(false);
        if (!leaving && (bg == null || bg.color.r < 0.01f))
        {
            leaving = true;
            if (isNovice) SceneManager.LoadScene(StartRoutes.Tutorial);
            else
            {
                Find(BackgroundMuisc.ObjectName)?.GetComponent<IMenuMusic>()?.ChooseBGM(BackgroundMuisc.MenuMusic);
                StartRoutes.OpenHub(engine);
            }
        }
    }

    private static GameObject? ButtonOf(Text? label) => label?.transform.parent?.gameObject;

    /// <summary>Bound to the answers: 1 plays the tutorial, anything else skips it for good.</summary>
    public void OnClick(int answer)
    {
        if (isStart) return;
        if (answer == 1 && StartRoutes.HasTutorial(engine))
        {
            Choice1?.SetActive(true);
            isStart = true;
            isNovice = true;
            return;
        }
        if (answer == 1)
        {
            // No tutorial in this build: count it as seen and show the title instead.
            Choice1?.SetActive(true);
            PlayerPrefs.SetInt(PlayerStore.IsNovice, 1);
            gameObject.SetActive(false);
            return;
        }
        Choice2?.SetActive(true);
        isStart = true;
        isNovice = false;
        PlayerPrefs.SetInt(PlayerStore.IsNovice, 1);
    }
}
