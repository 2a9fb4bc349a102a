using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Selection;

namespace Vantor.Game.Selection;

/// <summary>
/// The fade to white from the song selection into a stage: hides the selection's interface, fades in over one
/// second and hands over to the loading panel. A start on a locked difficulty is dropped and the fade hides itself.
/// </summary>
public sealed class BlackBackground : GameBehaviour
{
    public const string StageScene = "self_build_song_scene";

    public bool isStart;
    public SongManager? songManager;
    public Image? img;
    public GameObject? scenesChange;
    public string scene_to_load = "";
    public GameObject? loading_panel;
    public GameObject? UI_triangle_to_hide, UI_ring_to_hide, UI_return_to_hide, UI_logo_to_hide, UI_text_to_hide, song_menu, UI_setting_to_hide;
    public GameObject? black2;

    public void SetIsStart(string game_scene_name)
    {
        scene_to_load = game_scene_name;
        isStart = true;
    }

    /// <summary>The carousel's start: load the stage, and the preview music stops.</summary>
    public void LoadNewSence()
    {
        scene_to_load = StageScene;
        isStart = true;
        songManager?.DesAudio();
    }

    protected override void Update()
    {
        var song = songManager?.CentredSong;
        if (song is not null && song.ShownDifficultyLocked)
        {
            isStart = false;
            gameObject.SetActive(false);
            return;
        }
        if (!isStart) return;
        foreach (var ui in new[] { UI_triangle_to_hide, UI_ring_to_hide, UI_return_to_hide, UI_logo_to_hide, UI_text_to_hide, song_menu, UI_setting_to_hide })
            ui?.SetActive(false);
        if (img is null) return;
        img.color = new Color(1, 1, 1, img.color.a + Time.deltaTime);
        if (img.color.a > 0.99f)
        {
            isStart = false;
            GetComponent<loading_show_panel>()?.start_loading_show_panel(scene_to_load, loading_panel);
        }
    }
}

/// <summary>
/// The loading panel: loads a scene in the background with its switch held back, counts 1 % to 70 % one per frame,
/// waits there until the scene is ready, shows 100 % and lets it switch.
/// </summary>
public sealed class loading_show_panel : Behaviour
{
    public bool start_loading;
    public bool loading_percent_increase_done;
    public int loading_percent;
    public Text? loading_percent_text;
    public Slider? loading_progress;

    public void start_loading_show_panel(string load_scene_name, GameObject? loading_panel)
    {
        if (start_loading) return;
        start_loading = true;
        loading_percent = 0;
        loading_percent_increase_done = false;
        StartCoroutine(Load(load_scene_name, loading_panel));
    }

    private void Show(string text, float fraction)
    {
        if (loading_percent_text is not null) loading_percent_text.text = text;
        loading_progress?.SetValueWithoutNotify(fraction);
    }

    private IEnumerator Load(string name, GameObject? panel)
    {
        panel?.SetActive(true);
        var op = SceneManager.LoadSceneAsync(name);
        if (op is null)
        {
            // An unknown scene: the selection stays as it is.
            start_loading = false;
            panel?.SetActive(false);
            yield break;
        }
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            if (loading_percent < 70)
            {
                loading_percent++;
                Show(loading_percent.ToString(CultureInfo.InvariantCulture) + "%", loading_percent / 100f);
            }
            else loading_percent_increase_done = true;
            if (op.progress >= 0.85f && loading_percent_increase_done)
            {
                Show("100%", 1f);
                yield return WaitForEndOfFrame.Instance;
                start_loading = false;
                panel?.SetActive(false);
                op.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }
}
