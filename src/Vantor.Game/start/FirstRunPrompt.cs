using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Start;

/// <summary>
/// The first-run prompt: types its message, then asks whether to play the tutorial; the answer fades the prompt
/// to black and opens the tutorial or the hub.
/// </summary>
public sealed class FirstRunPrompt : GameBehaviour
{
    public Text? Text;
    public Text? Yes, No;
    /// <summary>Marks on the chosen answer: tutorial, no tutorial.</summary>
    public GameObject? Choice1, Choice2;
    public Image? Bg, Ring;
    public GameObject? Background, Image;
    /// <summary>The text typed out; empty: the first-run prompt in the player's language.</summary>
    public string Content = "";
    public List<char> CharList = new();
    public float TypingSeconds;
    /// <summary>Seconds per typed character.</summary>
    public float Speed = 0.02f;
    public int I;
    public bool IsEnd, IsStart, IsNovice;

    private bool leaving;

    protected override void Start()
    {
        if (Content.Length == 0) Content = Strings["start.first_run_prompt"];
        CharList = Content.ToList();
        IsEnd = CharList.Count == 0;
        Image?.SetActive(false);
        Background?.SetActive(false);
    }

    protected override void Update()
    {
        TypingSeconds += Time.deltaTime;
        if (TypingSeconds > Speed && !IsEnd)
        {
            if (Text != null) Text.text += CharList[I];
            I++;
            if (I >= CharList.Count) IsEnd = true;
            TypingSeconds = 0;
        }
        var f = 3f * Time.deltaTime;
        if (IsEnd)
        {
            if (Yes != null) Yes.color = StartRoutes.Approach(Yes.color, StartVideo.LabelColour, f);
            if (No != null) No.color = StartRoutes.Approach(No.color, StartVideo.LabelColour, f);
        }
        if (!IsStart) return;
        var black = new Color(0, 0, 0, 1);
        if (Bg != null)
        {
            Bg.color = StartRoutes.Approach(Bg.color, black, f);
            if (Ring != null) Ring.color = StartRoutes.Approach(Bg.color, black, f);
        }
        if (Text != null) Text.color = StartRoutes.Approach(Text.color, black, f);
        ButtonOf(Yes)?.SetActive(false);
        ButtonOf(No)?.SetActive(false);
        if (!leaving && (Bg == null || Bg.color.r < 0.01f))
        {
            leaving = true;
            if (IsNovice) SceneManager.LoadScene(StartRoutes.Tutorial);
            else
            {
                Find(MenuAudio.ObjectName)?.GetComponent<IMenuMusic>()?.ChooseBGM(MenuAudio.MenuMusic);
                StartRoutes.OpenHub(engine);
            }
        }
    }

    private static GameObject? ButtonOf(Text? label) => label?.transform.parent?.gameObject;

    /// <summary>Bound to the answers: 1 plays the tutorial, anything else skips it for good.</summary>
    public void OnClick(int answer)
    {
        if (IsStart) return;
        if (answer == 1 && StartRoutes.HasTutorial(engine))
        {
            Choice1?.SetActive(true);
            IsStart = true;
            IsNovice = true;
            return;
        }
        if (answer == 1)
        {
            // No tutorial in this build: count it as seen and show the title instead.
            Choice1?.SetActive(true);
            Profile.Journey.Novice = true;
            gameObject.SetActive(false);
            return;
        }
        Choice2?.SetActive(true);
        IsStart = true;
        IsNovice = false;
        Profile.Journey.Novice = true;
    }
}
