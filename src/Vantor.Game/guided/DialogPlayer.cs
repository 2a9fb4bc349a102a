using System.Globalization;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Guided;

/// <summary>
/// The dialog panel: plays one conversation ("Dialog/" + <see cref="DialogTitleName"/>) entry by entry with a
/// speaker, a portrait and a text typed on the game clock, so a paused stage freezes it; the next button finishes
/// the typing or moves on, two choices jump to their entries, and auto-play moves on by itself. A copy of the
/// panel template is made per conversation and goes when it ends.
/// </summary>
public sealed class DialogPlayer : GameBehaviour
{
    public const string MainSpeaker = "Irsa";
    public const float NoiseSeconds = 1.5f, TypingAfterFirstEntry = 0.03f;

    /// <summary>The main character's rig beside the panel, for looks only.</summary>
    public SkeletonAnimation? IrsaQuenRig;
    public string DialogTitleName = "";
    public int BottomButtonGoalID = 1;
    public int Option1GoalID = 1, Option2GoalID = 1;
    public int EndID;
    public Text? BottomSpeakerText, BottomContentText, Option1Text, Option2Text;
    /// <summary>The panel's root: its animator plays the closing, which ends by destroying it.</summary>
    public GameObject? DialogControl;
    public GameObject? OptionsPanel;
    public bool ShouldHaveOptions;
    public bool StartUpdateBottomText;
    public string BottomContentTextString = "";
    public float TextLastUpdateTime;
    public float TextUpdateTime = 0.05f;
    public int TextNum;
    public bool ShouldAutoPlay;
    public float AutoPlaySpeed = 2.5f;
    public Text? TimeText;
    public GameObject? NextObjectToActivate, ObjectToDisable;
    /// <summary>[0] the main character's portrait, [1] every other speaker's.</summary>
    public GameObject?[] SpeakerImage = new GameObject?[2];
    public DialogGroup? NowDialogGroup;
    public DialogLine? NowDialogContent;

    /// <summary>
    /// Enter and Space move the conversation on while no control has the keyboard's focus and no panel is open
    /// (menus; a stage's Space is the overclock); a choice takes the focus, so Enter then picks it.
    /// </summary>
    public bool KeysAdvance;

    /// <summary>The entry on show (1-based), and the game time its typing finished (negative while it types).</summary>
    public int ShownId { get; private set; }
    public float TypedAt { get; private set; } = -1;

    /// <summary>Entry <paramref name="id"/> has been on show, typed out, for <paramref name="seconds"/> or more, or the talk is past it.</summary>
    public bool HasBeenRead(int id, float seconds) =>
        IsEnding || ShownId > id || ShownId == id && !StartUpdateBottomText && TypedAt >= 0 && Time.time - TypedAt >= seconds;

    /// <summary>The conversation has ended and the panel is closing.</summary>
    public bool IsEnding { get; private set; }

    protected override void Start()
    {
        NowDialogGroup = Resources.Load<DialogGroup>(DialogFormat.PathFor(engine, DialogTitleName));
        if (NowDialogGroup == null)
        {
            // The loader has said why; the stage goes on without the panel.
            EndDialogPerformance();
            return;
        }
        EndID = NowDialogGroup.EndID;
        ChangeDiaglogPanel(1);
        Invoke(nameof(StopNoise), NoiseSeconds);
    }

    protected override void Update()
    {
        if (TimeText != null)
        {
            var now = DateTime.Now;
            TimeText.text = now.ToString("HH':'mm':'ss", CultureInfo.InvariantCulture);
        }
        if (KeysAdvance && !IsEnding) AdvanceOnKeys();
        if (!StartUpdateBottomText || IsEnding) return;
        if (Time.time - TextLastUpdateTime <= TextUpdateTime) return;
        var raw = BottomContentTextString;
        if (TextNum < raw.Length)
        {
            var (piece, used) = DialogText.Expand(raw, TextNum, LaneControls.Of(Settings), Application.touchScreen,
                Profile.Keys.SwapLanes, Input.lastPressWasPad, Strings);
            if (BottomContentText != null) BottomContentText.text += piece;
            TextNum += used;
            TextLastUpdateTime = Time.time;
        }
        if (TextNum >= raw.Length) FinishTyping();
    }

    private void AdvanceOnKeys()
    {
        if (!(Input.GetKeyDown("return") || Input.GetKeyDown("enter") || Input.GetKeyDown("space"))) return;
        if (EventSystem.Of(engine).currentSelectedGameObject is { activeInHierarchy: true }) return;
        if (FindObjectsOfType<Ui.Modal>().Any(m => m.IsOpen)) return;
        if (OptionsPanel is { activeSelf: true })
        {
            FocusFirstOption();
            return;
        }
        ClickBottomButtonChangeDialogContent();
        if (OptionsPanel is { activeSelf: true }) FocusFirstOption();
    }

    private void FocusFirstOption()
    {
        if (OptionsPanel?.GetComponentInChildren<Button>() is not { } first) return;
        if (FindObjectOfType<Ui.MenuNavigator>() is { } nav) nav.Focus(first);
        else EventSystem.Of(engine).SetSelectedGameObject(first.gameObject);
    }

    private void FinishTyping()
    {
        StartUpdateBottomText = false;
        TypedAt = Time.time;
        TextUpdateTime = TypingAfterFirstEntry;
        TextNum = 0;
        OptionsPanel?.SetActive(ShouldHaveOptions);
        if (KeysAdvance && ShouldHaveOptions && EventSystem.Of(engine).currentSelectedGameObject is not { activeInHierarchy: true }) FocusFirstOption();
        // A choice waits for the player even under auto-play.
        if (ShouldAutoPlay && !ShouldHaveOptions) Invoke(nameof(ClickBottomButtonChangeDialogContent), AutoPlaySpeed);
    }

    /// <summary>Shows entry <paramref name="id"/> (1-based); the end id closes the panel.</summary>
    public void ChangeDiaglogPanel(int id)
    {
        if (IsEnding) return;
        // A pending auto-advance belongs to the entry it was set for.
        CancelInvoke(nameof(ClickBottomButtonChangeDialogContent));
        if (NowDialogGroup == null || id >= EndID)
        {
            EndDialogPerformance();
            return;
        }
        if (id < 1 || id > NowDialogGroup.DialogContent.Length)
        {
            Log.Error($"dialog \"{DialogTitleName}\": entry {id} does not exist; the panel closes");
            EndDialogPerformance();
            return;
        }
        var entry = NowDialogContent = NowDialogGroup.DialogContent[id - 1];
        ShownId = id;
        TypedAt = -1;
        if (BottomSpeakerText != null) BottomSpeakerText.text = entry.Speaker;
        if (SpeakerImage.Length >= 2 && SpeakerImage[0] != null && SpeakerImage[1] != null)
        {
            var main = entry.Speaker == MainSpeaker;
            SpeakerImage[0]!.SetActive(main);
            SpeakerImage[1]!.SetActive(!main);
        }
        if (BottomContentText != null) BottomContentText.text = "";
        BottomContentTextString = entry.Content;
        TextNum = 0;
        TextLastUpdateTime = Time.time;
        StartUpdateBottomText = true;
        OptionsPanel?.SetActive(false);
        ShouldHaveOptions = entry.ShouldHaveOptions;
        if (ShouldHaveOptions)
        {
            if (Option1Text != null) Option1Text.text = entry.Option1Text;
            if (Option2Text != null) Option2Text.text = entry.Option2Text;
            Option1GoalID = entry.Option1GoalID;
            Option2GoalID = entry.Option2GoalID;
        }
    }

    /// <summary>The next button: finishes the typing at once, or moves to the entry after the last one it led to.</summary>
    public void ClickBottomButtonChangeDialogContent()
    {
        if (IsEnding) return;
        if (StartUpdateBottomText)
        {
            TextUpdateTime = 0;
            if (ShouldHaveOptions) OptionsPanel?.SetActive(true);
            return;
        }
        BottomButtonGoalID += 1;
        ChangeDiaglogPanel(BottomButtonGoalID);
    }

    public void ClickOption1ButtonChangeDialogPanelID()
    {
        if (IsEnding) return;
        LetGoOfFocus();
        ChangeDiaglogPanel(Option1GoalID);
        OptionsPanel?.SetActive(false);
    }

    public void ClickOption2ButtonChangeDialogPanelID()
    {
        if (IsEnding) return;
        LetGoOfFocus();
        ChangeDiaglogPanel(Option2GoalID);
        OptionsPanel?.SetActive(false);
    }

    private void LetGoOfFocus()
    {
        if (KeysAdvance) EventSystem.Of(engine).SetSelectedGameObject(null);
    }

    /// <summary>Closes the panel (its closing animation destroys it) and switches the objects the scene named.</summary>
    public void EndDialogPerformance()
    {
        if (IsEnding) return;
        IsEnding = true;
        StartUpdateBottomText = false;
        CancelInvoke();
        StopNoise();
        OptionsPanel?.SetActive(false);
        var root = DialogControl ?? gameObject;
        var animator = root.GetComponent<Animator>();
        if (animator != null) animator.enabled = true;
        else Destroy(root);
        NextObjectToActivate?.SetActive(true);
        ObjectToDisable?.SetActive(false);
    }

    /// <summary>Animation event at the end of the closing animation.</summary>
    public void DestroyDialogPanelWhenAnimatorEnd() => Destroy(DialogControl ?? gameObject);

    public void StopNoise() => GetComponent<NoiseOverlay>()?.StopNoise();
}
