using System.Collections;
using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Selection;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>
/// The fade from the song selection into a stage: hides the selection's interface, fades to the dark backdrop over
/// one second and hands over to the loading panel. Dark in every flashing setting: a full screen of white is the
/// flash the light warning promises never comes from a menu. A start on a locked difficulty is dropped and the fade
/// hides itself.
/// </summary>
public sealed class StageEntryFade : GameBehaviour
{
    public const string StageScene = "self_build_song_scene";

    public bool IsStart;
    public SongManager? SongManager;
    public Image? Img;
    public GameObject? ScenesChange;
    public string SceneToLoad = "";
    public GameObject? LoadingPanel;
    public GameObject? UITriangleToHide, UIRingToHide, UIReturnToHide, UILogoToHide, UITextToHide, SongMenu, UISettingToHide;
    public GameObject? Black2;

    public void SetIsStart(string gameSceneName)
    {
        SceneToLoad = gameSceneName;
        IsStart = true;
    }

    /// <summary>The carousel's start: load the stage, and the preview music stops.</summary>
    public void LoadNewScene()
    {
        SceneToLoad = StageScene;
        IsStart = true;
        SongManager?.DesAudio();
    }

    protected override void Update()
    {
        var song = SongManager?.CentredSong;
        if (song is not null && song.ShownDifficultyLocked)
        {
            IsStart = false;
            gameObject.SetActive(false);
            return;
        }
        if (!IsStart) return;
        foreach (var ui in new[] { UITriangleToHide, UIRingToHide, UIReturnToHide, UILogoToHide, UITextToHide, SongMenu, UISettingToHide })
            ui?.SetActive(false);
        if (Img is null) return;
        Img.color = Palette.Dim(Palette.Indigo, Math.Min(1f, Img.color.a + Time.deltaTime));
        if (Img.color.a > 0.99f)
        {
            IsStart = false;
            GetComponent<LoadingPanel>()?.StartLoadingShowPanel(SceneToLoad, LoadingPanel);
        }
    }
}
