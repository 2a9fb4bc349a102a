using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Ui;

namespace Vantor.Game.Guided;

/// <summary>
/// The dialog panel template on the kit: a glass strip along the bottom edge, right of the character, with the
/// speaker's portrait, name and typed text, the wall clock, the next button, and the two choices above it.
/// It waits switched off under its canvas; a scene plays a conversation on a copy of it.
/// </summary>
public static class DialogPanel
{
    public const string Name = "dialog_panel";
    public const string NextLabel = "@dialog.next";
    public const float CloseSeconds = 0.25f;
    public static readonly Vector2 Size = new(980, 150);
    /// <summary>Clear of the character at the left edge and of the lanes above.</summary>
    public static readonly Vector2 Offset = new(120, 14);
    public const string MainPortrait = "Image/MemHeadImg1", OtherPortrait = "Image/MemHeadImg2";

    public static DialogPlayer BuildTemplate(GameObject canvas, bool autoPlay, float autoPlaySeconds = 3.5f)
    {
        var engine = canvas.engine;
        var res = engine.Resources;
        var root = Kit.Box(canvas, Name, Size).Anchor(Place.Bottom, Offset).gameObject;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<GrowsWithInterface>();
        var noise = new Material("UI/Noise", "dialog_noise");
        // Nearly opaque: the panel lies over the stage, and the text must read over a passing boss.
        var glass = Kit.Panel(root, "glass", Size, opacity: 0.92f);
        glass.raycastTarget = true;
        glass.material = noise;

        var portraits = new GameObject?[2];
        for (var i = 0; i < 2; i++)
        {
            var frame = Kit.Picture(root, i == 0 ? "portrait_irsa" : "portrait_other", new Vector2(112, 112),
                res.Load<Sprite>(i == 0 ? MainPortrait : OtherPortrait), at: new Vector2(-Size.X / 2 + 74, 0));
            Kit.Picture(frame.gameObject, "frame", new Vector2(120, 120), res.Load<Sprite>("Image/UI/portrait_frame"));
            frame.material = noise;
            portraits[i] = frame.gameObject;
        }
        portraits[1]!.SetActive(false);

        var textLeft = -Size.X / 2 + 150;
        var speaker = Kit.Label(root, "speaker", "", TypeScale.Heading, Palette.Cyan, box: new Vector2(420, 34), bold: true)
            .Anchor(Place.TopLeft, new Vector2(textLeft + Size.X / 2, -10));
        var content = Kit.Label(root, "content", "", TypeScale.Heading, Palette.Text, TextAnchor.UpperLeft, new Vector2(680, 92))
            .Anchor(Place.TopLeft, new Vector2(textLeft + Size.X / 2, -46));
        content.horizontalOverflow = HorizontalWrapMode.Wrap;
        content.supportRichText = true;
        var clock = Kit.Label(root, "time", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleRight, new Vector2(120, 22))
            .Anchor(Place.TopRight, new Vector2(-16, -12));
        var next = Kit.Button(root, "next", NextLabel, new Vector2(120, 44)).Anchor(Place.BottomRight, new Vector2(-16, 14));

        var options = Kit.Row(root, "options", new Vector2(480, 52), spacing: 16).Anchor(Place.TopRight, new Vector2(-16, 62)).gameObject;
        var option1 = Kit.Button(options, "option_1", "", new Vector2(230, 48));
        var option2 = Kit.Button(options, "option_2", "", new Vector2(230, 48));
        options.SetActive(false);

        var close = new AnimationClip("close", CloseSeconds)
            .Curve("", nameof(CanvasGroup), "alpha", (0, 1), (CloseSeconds, 0))
            .Event(CloseSeconds, nameof(DialogPlayer.DestroyDialogPanelWhenAnimatorEnd));
        var animator = root.AddComponent<Animator>();
        animator.controller = new AnimatorController("dialog_panel").State("close", close);
        animator.enabled = false;

        var noiseControl = root.AddComponent<NoiseOverlay>();
        noiseControl.NoiseMaterial = noise;
        var panel = root.AddComponent<DialogPlayer>();
        panel.BottomSpeakerText = speaker;
        panel.BottomContentText = content;
        panel.Option1Text = option1.GetComponentInChildren<Text>(true);
        panel.Option2Text = option2.GetComponentInChildren<Text>(true);
        panel.DialogControl = root;
        panel.OptionsPanel = options;
        panel.TimeText = clock;
        panel.SpeakerImage = portraits;
        panel.ShouldAutoPlay = autoPlay;
        panel.AutoPlaySpeed = autoPlaySeconds;
        next.onClick.AddListener(panel.ClickBottomButtonChangeDialogContent);
        option1.onClick.AddListener(panel.ClickOption1ButtonChangeDialogPanelID);
        option2.onClick.AddListener(panel.ClickOption2ButtonChangeDialogPanelID);
        root.SetActive(false);
        return panel;
    }
}
