/*
 * Checks the accessibility options from the settings page down to their effect on the stage. The
 * first tests click through a SettingsStage and read the result back with AccessOptions.Read; the
 * middle ones test the scale arithmetic, the reading of bad stored values and the flash animation
 * by themselves. The last test starts a real stage with the options already stored and inspects
 * lanes, notes, judgement words and the hit effect.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Headless;
using Vantor.Engine.UI;
using Vantor.Game.Runs;
using Vantor.Game.Scenes;
using Vantor.Game.SettingsPages;

namespace Vantor.Game.Tests.SettingsPages;

public class AccessTests
{
    private const int AccessTab = 4;

    [Fact]
    public void Each_choice_of_the_access_page_is_stored_and_marked()
    {
        using var s = new SettingsStage();
        // An untouched store must read as the standard look, which gives the later comparisons a
        // known start.
        Assert.Equal(AccessOptions.Standard, AccessOptions.Read(s.Prefs));
        s.ShowTab(AccessTab);
        var a = s.panel.access;
        Assert.Equal(new[] { true, false }, a.lane_marks.Select(m => m!.activeSelf));

        s.Click(s.panel.laneButtons[1]);
        s.Click(s.panel.judgeButtons[1]);
        s.Click(s.panel.flashButtons[1]);
        // Three clicks on separate groups must all be present together, which shows that storing
        // one choice does not reset another.
        Assert.Equal(new AccessOptions(true, true, Flashing.Soft, 100), AccessOptions.Read(s.Prefs));
        Assert.Equal(new[] { false, true }, a.lane_marks.Select(m => m!.activeSelf));
        Assert.Equal(new[] { false, true, false }, a.flash_marks.Select(m => m!.activeSelf));

        s.Click(s.panel.flashButtons[2]);
        s.Click(s.panel.laneButtons[0]);
        // High contrast was not clicked again and stays true, while the lane and flashing choices
        // move on.
        Assert.Equal(new AccessOptions(false, true, Flashing.Off, 100), AccessOptions.Read(s.Prefs));
    }

    [Fact]
    public void The_interface_size_steps_within_90_to_150_and_the_canvas_follows_at_once()
    {
        using var s = new SettingsStage();
        s.ShowTab(AccessTab);
        var canvas = s.panel.root.GetComponentInParent<Canvas>()!;
        Assert.Equal(1f, canvas.scaleFactor, 3);

        // Clicked in window pixels: the controls move as the canvas grows.
        void Click(Button b)
        {
            // The button's centre is in canvas units and has to be converted on each click,
            // because the previous click may have changed the scale and moved the button.
            s.MoveTo(canvas.CanvasToScreen(SettingsStage.Centre(b)));
            s.Pointer(true);
            s.Pointer(false);
        }
        // Eight clicks reach the end of the range from either side: 100 up to 150 here, and 150
        // down to 90 below.
        for (var i = 0; i < 8; i++) Click(s.panel.scaleButtons[1]);
        Assert.Equal(150, s.Prefs.GetInt(AccessOptions.UiScaleKey));
        Assert.Equal("150%", s.panel.access.scale_text!.text);
        // At 1280×720 it grows only as far as the widest panel still fits the window.
        Assert.InRange(canvas.scaleFactor, 1.2f, 1.25f);
        // The layout needs at least 1000×580 units. The stored 150% would give 1.5, but 720 / 580
        // is about 1.241, so the height limits the scale while the stored percentage stays 150.
        Assert.True(canvas.size.X >= 1000 && canvas.size.Y >= 580, $"canvas {canvas.size}");

        for (var i = 0; i < 8; i++) Click(s.panel.scaleButtons[0]);
        Assert.Equal(90, s.Prefs.GetInt(AccessOptions.UiScaleKey));
        Assert.Equal(0.9f, canvas.scaleFactor, 3);
    }

    [Theory]
    [InlineData(1280, 720, 100, 1f)]
    [InlineData(1280, 720, 90, 0.9f)]
    [InlineData(3840, 2160, 100, 3f)]
    [InlineData(3840, 2160, 90, 2.7f)]
    [InlineData(3840, 2160, 150, 3.724f)]   // 2160 / 580
    public void The_scale_multiplies_the_fitted_one_and_keeps_the_layout_on_screen(int w, int h, int percent, float expected)
    {
        var scale = new UiScale { factor = percent / 100f };
        // The first argument is the scale fitted to a 1280-wide design. At 3840 it is 3, so 90%
        // gives 2.7; 150% would give 4.5 and is cut to 3.724 by the height, as 3840 / 1000 = 3.84
        // is looser.
        Assert.Equal(expected, scale.Apply(w / 1280f, new Vector2(w, h)), 3);
    }

    [Theory]
    [InlineData("", 100)]
    [InlineData("abc", 100)]
    public void A_store_without_the_keys_or_with_bad_values_reads_as_the_standard_look(string flashing, int scale)
    {
        using var host = new HeadlessHost();
        var p = host.Engine.PlayerPrefs;
        p.SetString(AccessOptions.FlashingKey, flashing);
        p.SetInt(AccessOptions.UiScaleKey, 400);
        // A size out of range is brought to the nearest limit, 400 to 150, whereas a flashing text
        // that cannot be read falls back to the standard value.
        Assert.Equal(AccessOptions.Standard with { ui_scale = 150 }, AccessOptions.Read(p));
        p.DeleteKey(AccessOptions.UiScaleKey);
        // With the key gone, the default of 100 applies instead of a limit.
        Assert.Equal(scale, AccessOptions.Read(p).ui_scale);
    }

    /// <summary>
    /// The peak is 0.7 times the strength, so 0.3 gives 0.21 and 0 gives no flash at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(0.3f, 0.21f)]
    [InlineData(0f, 0f)]
    public void The_overclock_flash_peaks_at_its_strength(float strength, float peak)
    {
        using var host = new HeadlessHost();
        host.Engine.SceneManager.Register("flash", e =>
        {
            var canvas = UIBuilder.CreateCanvas(e);
            var go = UIBuilder.CreateStretched(canvas.gameObject, "screen_change").gameObject;
            go.AddComponent<Image>().color = new Color(1, 1, 1, 0);
            go.AddComponent<Animator>().controller = StageScoreKeeper.FlashController(strength);
        });
        host.LoadScene("flash");
        host.Step(2);
        var image = host.Engine.Find("screen_change")!.GetComponent<Image>()!;
        image.GetComponent<Animator>()!.SetTrigger(Vantor.Game.Flow.ScreenChange.WhiteTrigger);
        // The flash rises and fades within the 30 steps, so the highest alpha seen is kept; the
        // last value alone would say nothing about the peak.
        var most = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            most = MathF.Max(most, image.color.a);
        }
        Assert.Equal(peak, most, 2);
    }

    [Fact]
    public void The_safe_palette_marks_each_lane_by_shape_and_brightness_and_the_judgement_words_sit_on_plates()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-access-").FullName;
        try
        {
            // The options are stored in the registration callback, ahead of the stage being built.
            // The run is declared inside the try so that it is disposed before the finally block
            // deletes its directory.
            using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = dir }, e =>
            {
                e.PlayerPrefs.SetString(AccessOptions.LanePaletteKey, "1");
                e.PlayerPrefs.SetString(AccessOptions.HighContrastKey, "1");
                e.PlayerPrefs.SetString(AccessOptions.FlashingKey, "2");
                GameScenes.Register(e);
            });
            // Twelve seconds in, notes are already travelling, which the check on active notes
            // below depends on.
            run.Run("12 dump stage");
            var e = run.Engine;
            // Red below 0.6 on the bottom lane against full red on the top one sets the lanes
            // apart by brightness as well as by mark.
            Assert.True(e.Find("lane_bottom")!.GetComponent<SpriteRenderer>()!.color.r < 0.6f);
            Assert.Equal(1f, e.Find("lane_top")!.GetComponent<SpriteRenderer>()!.color.r);
            string Shape(GameObject point) => point.transform.Find("lane_mark")!.GetComponent<SpriteRenderer>()!.sprite!.resourcePath();
            Assert.EndsWith("lane_shape_top", Shape(e.Find(Vantor.Game.Stage.point_in_self_build_scene.TopName)!));
            Assert.EndsWith("lane_shape_bottom", Shape(e.Find(Vantor.Game.Stage.point_in_self_build_scene.BottomName)!));

            // Notes on the way carry their own lane's mark.
            var notes = e.FindGameObjectsWithTag("SkillBall").Where(o => o.activeInHierarchy).ToList();
            Assert.NotEmpty(notes);
            Assert.All(notes, n =>
            {
                var mark = n.GetComponentInChildren<LaneMark>()!;
                // A note's lane is told from its height: above 0 is the top lane, anything else
                // the bottom.
                Assert.EndsWith(n.transform.position.Y > 0 ? "lane_shape_top" : "lane_shape_bottom",
                    mark.GetComponent<SpriteRenderer>()!.sprite!.resourcePath());
            });
            var top = e.Find(Vantor.Game.Stage.point_in_self_build_scene.TopName)!.GetComponent<Vantor.Game.Stage.point_in_self_build_scene>()!;
            Assert.NotNull(top.judge_UI_perfect_template!.transform.Find("word/plate"));
            Assert.Equal(0f, e.Find("Main Camera")!.GetComponent<Vantor.Game.Stage.shake_camera_on_hit>()!.shakeDelta);
            // A hit keeps its ring and sparks but loses its white flash.
            var hit = e.Instantiate(top.hit_effect!, null, null, null);
            // The effect is stepped a few frames so that its animation has posed the slots before
            // their alpha is read.
            run.Host.Step(3);
            var rig = hit.GetComponent<Vantor.Engine.Rigs.SkeletonAnimation>()!.Skeleton;
            Assert.Equal(0f, rig.FindSlot("flash")!.Color.a);
            Assert.True(rig.FindSlot("ring")!.Color.a > 0.5f);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

internal static class SpriteNames
{
    /// <summary>
    /// Prefers the path the texture was loaded from and falls back to the sprite's name. Callers
    /// compare only the ending, so folders do not matter.
    /// </summary>
    public static string resourcePath(this Sprite s) => s.texture.resourcePath ?? s.name;
}
