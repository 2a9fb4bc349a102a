using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Guided;

/// <summary>
/// The dialog panel: plays one conversation ("Dialog/" + <see cref="dialog_title_name"/>) entry by entry with a
/// speaker, a portrait and a text typed on the game clock, so a paused stage freezes it; the next button finishes
/// the typing or moves on, two choices jump to their entries, and auto-play moves on by itself. A copy of the
/// panel template is made per conversation and goes when it ends.
/// </summary>
public sealed class dialog_panel_control : GameBehaviour
{
    public const string MainSpeaker = "Irsa";
    public const float NoiseSeconds = 1.5f, TypingAfterFirstEntry = 0.03f;

    /// <summary>The main character's rig beside the panel, for looks only.</summary>
    public SkeletonAnimation? irsa_quen_rig;
    public string dialog_title_name = "";
    public int bottom_button_goal_ID = 1;
    public int option_1_goal_ID = 1, option_2_goal_ID = 1;
    public int end_ID;
    public Text? bottom_speaker_text, bottom_content_text, option_1_text, option_2_text;
    /// <summary>The panel's root: its animator plays the closing, which ends by destroying it.</summary>
    public GameObject? dialog_control;
    public GameObject? options_panel;
    public bool should_have_options;
    public bool start_update_bottom_text;
    public string bottom_content_text_string = "";
    public float text_last_update_time;
    public float text_update_time = 0.05f;
    public int text_num;
    public bool should_auto_play;
    public float auto_play_speed = 2.5f;
    public Text? time_text;
    public GameObject? next_object_to_activate, object_to_disable;
    /// <summary>[0] the main character's portrait, [1] every other speaker's.</summary>
    public GameObject?[] speaker_image = new GameObject?[2];
    public dialog_group? now_dialog_group;
    public dialog_content? now_dialog_content;

    /// <summary>The conversation has ended and the panel is closing.</summary>
    public bool is_ending { get; private set; }

    protected override void Start()
    {
        now_dialog_group = Resources.Load<dialog_group>(DialogFormat.PathFor(engine, dialog_title_name));
        if (now_dialog_group == null)
        {
            // The loader has said why; the stage goes on without the panel.
            end_dialog_performance();
            return;
        }
        end_ID = now_dialog_group.end_ID;
        change_diaglog_panel(1);
        Invoke(nameof(stop_noise), NoiseSeconds);
    }

    protected override void Update()
    {
        if (time_text != null)
        {
            var now = DateTime.Now;
            time_text.text = now.ToString("HH':'mm':'ss", CultureInfo.InvariantCulture);
        }
        if (!start_update_bottom_text || is_ending) return;
        if (Time.time - text_last_update_time <= text_update_time) return;
        var raw = bottom_content_text_string;
        if (text_num < raw.Length)
        {
            var (piece, used) = DialogText.Expand(raw, text_num, Settings, Application.platform,
                PlayerPrefs.GetString("settings_toggle_left_right") == "true", Input.lastPressWasPad, Strings);
            if (bottom_content_text != null) bottom_content_text.text += piece;
            text_num += used;
            text_last_update_time = Time.time;
        }
        if (text_num >= raw.Length) FinishTyping();
    }

    private void FinishTyping()
    {
        start_update_bottom_text = false;
        text_update_time = TypingAfterFirstEntry;
        text_num = 0;
        options_panel?.SetActive(should_have_options);
        // A choice waits for the player even under auto-play.
        if (should_auto_play && !should_have_options) Invoke(nameof(click_bottom_button_change_dialog_content), auto_play_speed);
    }

    /// <summary>Shows entry <paramref name="id"/> (1-based); the end id closes the panel.</summary>
    public void change_diaglog_panel(int id)
    {
        if (is_ending) return;
        // A pending auto-advance belongs to the entry it was set for.
        CancelInvoke(nameof(click_bottom_button_change_dialog_content));
        if (now_dialog_group == null || id >= end_ID)
        {
            end_dialog_performance();
            return;
        }
        if (id < 1 || id > now_dialog_group.dialog_content.Length)
        {
            Log.Error($"dialog \"{dialog_title_name}\": entry {id} does not exist; the panel closes");
            end_dialog_performance();
            return;
        }
        var entry = now_dialog_content = now_dialog_group.dialog_content[id - 1];
        if (bottom_speaker_text != null) bottom_speaker_text.text = entry.speaker;
        if (speaker_image.Length >= 2 && speaker_image[0] != null && speaker_image[1] != null)
        {
            var main = entry.speaker == MainSpeaker;
            speaker_image[0]!.SetActive(main);
            speaker_image[1]!.SetActive(!main);
        }
        if (bottom_content_text != null) bottom_content_text.text = "";
        bottom_content_text_string = entry.content;
        text_num = 0;
        text_last_update_time = Time.time;
        start_update_bottom_text = true;
        options_panel?.SetActive(false);
        should_have_options = entry.should_have_options;
        if (should_have_options)
        {
            if (option_1_text != null) option_1_text.text = entry.option_1_text;
            if (option_2_text != null) option_2_text.text = entry.option_2_text;
            option_1_goal_ID = entry.option_1_goal_ID;
            option_2_goal_ID = entry.option_2_goal_ID;
        }
    }

    /// <summary>The next button: finishes the typing at once, or moves to the entry after the last one it led to.</summary>
    public void click_bottom_button_change_dialog_content()
    {
        if (is_ending) return;
        if (start_update_bottom_text)
        {
            text_update_time = 0;
            if (should_have_options) options_panel?.SetActive(true);
            return;
        }
        bottom_button_goal_ID += 1;
        change_diaglog_panel(bottom_button_goal_ID);
    }

    public void click_option_1_button_change_dialog_panel_ID()
    {
        if (is_ending) return;
        change_diaglog_panel(option_1_goal_ID);
        options_panel?.SetActive(false);
    }

    public void click_option_2_button_change_dialog_panel_ID()
    {
        if (is_ending) return;
        change_diaglog_panel(option_2_goal_ID);
        options_panel?.SetActive(false);
    }

    /// <summary>Closes the panel (its closing animation destroys it) and switches the objects the scene named.</summary>
    public void end_dialog_performance()
    {
        if (is_ending) return;
        is_ending = true;
        start_update_bottom_text = false;
        CancelInvoke();
        stop_noise();
        options_panel?.SetActive(false);
        var root = dialog_control ?? gameObject;
        var animator = root.GetComponent<Animator>();
        if (animator != null) animator.enabled = true;
        else Destroy(root);
        next_object_to_activate?.SetActive(true);
        object_to_disable?.SetActive(false);
    }

    /// <summary>Animation event at the end of the closing animation.</summary>
    public void destory_dialog_panel_when_animator_end() => Destroy(dialog_control ?? gameObject);

    public void stop_noise() => GetComponent<noise_material_control>()?.stop_noise();
}

/// <summary>The panel's opening noise: a material's "_NoiseStrength" held up with a new "_NoiseSeed" every frame until stopped.</summary>
public sealed class noise_material_control : Behaviour
{
    public const string StrengthProperty = "_NoiseStrength", SeedProperty = "_NoiseSeed";

    public Material? noise_material;
    public bool start_noise_effect;
    public float noise_strength_value = 0.35f;

    private readonly Random random = new();

    protected override void Awake()
    {
        // Each copy of the panel has its own noise, so two panels never share a seed or a strength.
        if (noise_material == null) return;
        var shared = noise_material;
        noise_material = new Material(shared);
        foreach (var g in GetComponentsInChildren<Graphic>(true))
            if (ReferenceEquals(g.material, shared)) g.material = noise_material;
    }

    protected override void Start() => noise_material?.SetFloat(StrengthProperty, 0);

    protected override void Update()
    {
        if (!start_noise_effect || noise_material == null) return;
        noise_material.SetFloat(StrengthProperty, noise_strength_value);
        noise_material.SetFloat(SeedProperty, (float)random.NextDouble());
    }

    public void stop_noise()
    {
        start_noise_effect = false;
        noise_material?.SetFloat(StrengthProperty, 0);
    }
}
