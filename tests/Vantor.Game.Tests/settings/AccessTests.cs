/*
 * Checks the accessibility options from the click that stores them to the scene they change. The
 * settings tests click the buttons of a SettingsStage and read the result back from its
 * PlayerPrefs with AccessOptions.Read. The scene tests give a scripted SceneRun a temporary data
 * directory, write any option keys before the scenes are registered, and then inspect elements,
 * sprites and rig slots. Smaller tests take the scale arithmetic, the reading of bad values and
 * the overclock flash on their own. FlashRateTests covers how often a hit may flash at full
 * strength when no option has been stored.
 */
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Hub;
using Vantor.Game.Recorder;
using Vantor.Game.Results;
using Vantor.Game.Selection;
using Vantor.Game.Settings;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Settings;

public class AccessTests
{
    private const int AccessTab = 4;

    [Fact]
    public void Each_choice_of_the_access_page_is_stored_and_marked()
    {
        using var s = new SettingsStage();
        Assert.Equal(AccessOptions.Standard, AccessOptions.Read(s.Prefs));
        s.ShowTab(AccessTab);
        var a = s.panel.Access;
        // Marks stand in the order of their buttons, so choosing button 1 turns { true, false }
        // into { false, true }.
        Assert.Equal(new[] { true, false }, a.LaneMarks.Select(m => m!.activeSelf));

        s.Click(s.panel.LaneButtons[1]);
        s.Click(s.panel.JudgeButtons[1]);
        s.Click(s.panel.FlashButtons[1]);
        Assert.Equal(new AccessOptions(true, true, Flashing.Soft, 100), AccessOptions.Read(s.Prefs));
        Assert.Equal(new[] { false, true }, a.LaneMarks.Select(m => m!.activeSelf));
        Assert.Equal(new[] { false, true, false }, a.FlashMarks.Select(m => m!.activeSelf));

        // Going back on the lane choice while the judgement choice stays true shows that the
        // options are stored independently of one another.
        s.Click(s.panel.FlashButtons[2]);
        s.Click(s.panel.LaneButtons[0]);
        Assert.Equal(new AccessOptions(false, true, Flashing.Off, 100), AccessOptions.Read(s.Prefs));
    }

    [Fact]
    public void The_interface_size_steps_within_90_to_150_and_the_panel_grows_as_far_as_it_fits()
    {
        using var s = new SettingsStage();
        s.ShowTab(AccessTab);
        var canvas = s.panel.Root.GetComponentInParent<Canvas>()!;
        var glass = s.panel.Root.GetComponentsInChildren<GrowsWithInterface>(true).First().transform;
        Assert.Equal(1f, canvas.scaleFactor, 3);

        // Clicked in window pixels: the controls move as the panel grows.
        void Click(Button b)
        {
            s.MoveTo(canvas.CanvasToScreen(SettingsStage.Centre(b)));
            s.Pointer(true);
            s.Pointer(false);
        }
        // The count must cover the longer way, the 60 points from 150 down to 90 in the second
        // loop, so a step under 7.5 points would fall short. With a step of 10, five clicks reach
        // 150 and the other three must change nothing.
        for (var i = 0; i < 8; i++) Click(s.panel.ScaleButtons[1]);
        Assert.Equal(150, s.Prefs.GetInt(AccessOptions.UiScaleKey));
        Assert.Equal("150%", s.panel.Access.ScaleText!.text);
        // The screen under it keeps its layout; the 980×560 panel grows until it meets the window's edges.
        Assert.Equal(1f, canvas.scaleFactor, 3);
        // A full 1.5 would make the 560-high panel 840 high. The range allows 672 to 711, which is
        // growth that stops just short of a 720-high layout.
        Assert.InRange(glass.localScale.X, 1.2f, 1.27f);
        var r = glass.GetComponent<RectTransform>()!.canvasRect;
        Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= canvas.size.X && r.yMax <= canvas.size.Y, $"panel {r} in {canvas.size}");

        for (var i = 0; i < 8; i++) Click(s.panel.ScaleButtons[0]);
        Assert.Equal(90, s.Prefs.GetInt(AccessOptions.UiScaleKey));
        // Below 100 the roles change: the whole canvas shrinks to 0.9 and the panel's own growth
        // is back at 1, so the two factors do not multiply.
        Assert.Equal(0.9f, canvas.scaleFactor, 3);
        Assert.Equal(1f, glass.localScale.X, 3);
    }

    /// <summary>
    /// The layout scale is the smaller of w/1280 and h/720, and a factor below 1 multiplies it
    /// while a larger one leaves it alone. At 3840×2160 that is 3, so 90 percent gives 2.7 and 150
    /// percent still gives 3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100, 1f)]
    [InlineData(1280, 720, 90, 0.9f)]
    [InlineData(1280, 720, 150, 1f)]
    [InlineData(3840, 2160, 100, 3f)]
    [InlineData(3840, 2160, 90, 2.7f)]
    [InlineData(3840, 2160, 150, 3f)]
    public void Smaller_shrinks_every_canvas_and_larger_leaves_the_canvases_to_their_layout(int w, int h, int percent, float expected)
    {
        var scale = new UiScale { factor = percent / 100f };
        Assert.Equal(expected, scale.Apply(MathF.Min(w / 1280f, h / 720f)), 3);
    }

    /// <summary>
    /// Pairs of a scene and the string key of something to click in it. Outside clicks when the key
    /// has any length, and otherwise measures the scene as it loaded.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        { MembersScene.Name, "" }, { MembersScene.Name, "hub.tab.archive" }, { MembersScene.Name, "hub.tab.player_card" },
        { SelectSongScene.Name, "select.settings" }, { EndScene.Name, "" }, { RecorderScene.Name, "recorder.shared_charts" },
        { Vantor.Game.Guided.Tutorial.Scene, "" },
    };

    /// <summary>What a screen shows beyond the window's edges (some art bleeds off on purpose).</summary>
    private static HashSet<string> Outside(string scene, string open, int percent)
    {
        // A directory per call keeps what the run at 100 percent stored away from the run at 150.
        var dir = Directory.CreateTempSubdirectory("vantor-access-").FullName;
        try
        {
            // Declared inside the try, so the run is disposed before the finally block deletes its
            // directory.
            using var run = new SceneRun(new SceneRunOptions { Scene = scene, Song = "Sablet", Difficulty = "easy", DataDir = dir }, e =>
            {
                // The size has to be stored before the scenes are registered, so that the first
                // one loaded is already laid out with it.
                e.PlayerPrefs.SetInt(AccessOptions.UiScaleKey, percent);
                e.PlayerPrefs.SetString("MemberName", "irsa");
                GameScenes.Register(e);
            });
            run.Run("4 dump shown");
            // The click goes by the text on screen, looked up from the key in the run's own
            // strings, and the second script line gives the opened page time to settle before the
            // tree is read.
            if (open.Length > 0) run.Run($"0.1 click \"{Strings.Of(run.Engine)[open]}\"\n1.5 dump opened");
            // Elements at least 1300 wide or 740 high are skipped, since a full-screen backdrop
            // may overlap the edges. The rest get one pixel of tolerance on a 1280×720 window: an
            // element at x 1200 passes with a width of 81 and is reported with 82.
            return run.Tree().Elements.Where(e => e.Visible && e.Rect.width < 1300 && e.Rect.height < 740
                    && (e.Rect.x < -1 || e.Rect.y < -1 || e.Rect.x + e.Rect.width > 1281 || e.Rect.y + e.Rect.height > 721))
                .Select(e => e.Path).ToHashSet();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void At_the_largest_interface_size_nothing_more_leaves_the_window(string scene, string open)
    {
        // The run at 100 percent is the baseline. Paths that stick out there too are subtracted,
        // so a failure names what the larger size pushed out.
        var standard = Outside(scene, open, 100);
        Assert.Empty(Outside(scene, open, 150).Except(standard));
    }

    [Theory]
    [InlineData("", 100)]
    [InlineData("abc", 100)]
    public void A_store_without_the_keys_or_with_bad_values_reads_as_the_standard_look(string flashing, int scale)
    {
        using var host = new HeadlessHost();
        var p = host.Engine.PlayerPrefs;
        p.SetString(AccessOptions.FlashingKey, flashing);
        // A number out of range goes to the nearest limit, 400 to 150, while a missing key falls
        // back to the standard 100 further down. The unreadable flashing value must not disturb
        // the other options.
        p.SetInt(AccessOptions.UiScaleKey, 400);
        Assert.Equal(AccessOptions.Standard with { ui_scale = 150 }, AccessOptions.Read(p));
        p.DeleteKey(AccessOptions.UiScaleKey);
        Assert.Equal(scale, AccessOptions.Read(p).ui_scale);
    }

    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(0.3f, 0.21f)]
    [InlineData(0f, 0f)]
    public void The_overclock_flash_peaks_at_its_strength(float strength, float peak)
    {
        // The peak is 0.7 times the strength, so 0.3 gives 0.21 and 0 keeps the screen clear.
        using var host = new HeadlessHost();
        host.Engine.SceneManager.Register("flash", e =>
        {
            var canvas = UIBuilder.CreateCanvas(e);
            var go = UIBuilder.CreateStretched(canvas.gameObject, "screen_change").gameObject;
            // The image starts fully transparent, so any alpha measured later comes from the
            // animator.
            go.AddComponent<Image>().color = new Color(1, 1, 1, 0);
            go.AddComponent<Animator>().controller = ScoreKeeperBuilder.FlashController(strength);
        });
        host.LoadScene("flash");
        host.Step(2);
        var image = host.Engine.Find("screen_change")!.GetComponent<Image>()!;
        image.GetComponent<Animator>()!.SetTrigger(Vantor.Game.Stage.StageFlash.WhiteTrigger);
        var most = 0f;
        // The flash rises and fades within these frames, so the highest alpha is kept; the value
        // after the last frame would miss the peak.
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
            using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = dir }, e =>
            {
                // Stored as text, in the order of the page's buttons: 1 picks the second choice,
                // and 2 for flashing is the one that turns it off.
                e.PlayerPrefs.SetString(AccessOptions.LanePaletteKey, "1");
                e.PlayerPrefs.SetString(AccessOptions.HighContrastKey, "1");
                e.PlayerPrefs.SetString(AccessOptions.FlashingKey, "2");
                GameScenes.Register(e);
            });
            run.Run("12 dump stage");
            var e = run.Engine;
            // Brightness alone must tell the lanes apart: the bottom lane's red stays under 0.6
            // while the top lane's is a full 1.
            Assert.True(e.Find("lane_bottom")!.GetComponent<SpriteRenderer>()!.color.r < 0.6f);
            Assert.Equal(1f, e.Find("lane_top")!.GetComponent<SpriteRenderer>()!.color.r);
            string Shape(GameObject point) => point.transform.Find("lane_mark")!.GetComponent<SpriteRenderer>()!.sprite!.resourcePath();
            Assert.EndsWith("lane_shape_top", Shape(e.Find(Vantor.Game.Stage.HitPoint.TopName)!));
            Assert.EndsWith("lane_shape_bottom", Shape(e.Find(Vantor.Game.Stage.HitPoint.BottomName)!));

            // Notes on the way carry their own lane's mark.
            var notes = e.FindGameObjectsWithTag("SkillBall").Where(o => o.activeInHierarchy).ToList();
            // Assert.All passes on an empty list, so without this line a run with no notes in
            // sight would prove nothing.
            Assert.NotEmpty(notes);
            Assert.All(notes, n =>
            {
                // A note's lane is taken from its height: above y 0 it must carry the top shape,
                // otherwise the bottom one.
                var mark = n.GetComponentInChildren<LaneMark>()!;
                Assert.EndsWith(n.transform.position.Y > 0 ? "lane_shape_top" : "lane_shape_bottom",
                    mark.GetComponent<SpriteRenderer>()!.sprite!.resourcePath());
            });
            var top = e.Find(Vantor.Game.Stage.HitPoint.TopName)!.GetComponent<Vantor.Game.Stage.HitPoint>()!;
            Assert.NotNull(top.JudgeUIPerfectTemplate!.transform.Find("word/plate"));
            Assert.Equal(0f, e.Find("Main Camera")!.GetComponent<Vantor.Game.Stage.CameraShake>()!.ShakeDelta);
            // With flashing off, a hit keeps its ring and sparks but loses its white flash.
            var hit = e.Instantiate(top.HitEffect!, null, null, null);
            run.Host.Step(3);
            var rig = hit.GetComponent<Vantor.Engine.Rigs.SkeletonAnimation>()!.Skeleton;
            Assert.Equal(0f, rig.FindSlot("flash")!.Color.a);
            Assert.True(rig.FindSlot("ring")!.Color.a > 0.5f);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>
/// Guards the limit on bright flashes: one full flash, then dimmed ones until a third of a second
/// has passed, which allows three full flashes a second at most.
/// </summary>
public class FlashRateTests
{
    [Fact]
    public void No_hit_flashes_at_full_brightness_more_than_three_times_a_second()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-flash-").FullName;
        try
        {
            // No preferences are written, so the limit has to hold without the player choosing
            // softer flashes.
            using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = dir });
            run.Run("3 dump stage");
            var e = run.Engine;
            var template = e.Find(Vantor.Game.Stage.HitPoint.TopName)!.GetComponent<Vantor.Game.Stage.HitPoint>()!.HitEffect!;
            float Flash(GameObject fx) => fx.GetComponent<Vantor.Engine.Rigs.SkeletonAnimation>()!.Skeleton.FindSlot("flash")!.Color.a;
            // A hold ticking every 0.06 s: the first tick flashes in full, the next ones within a third of a second dimly.
            var flashes = new List<float>();
            // A pass takes four frames, one before the reading and three after it. At 60 frames a
            // second the fourth tick starts 0.2 s after the first, still inside the third of a
            // second.
            for (var i = 0; i < 4; i++)
            {
                var tick = e.Instantiate(template, null, null, null);
                run.Host.Step(1);
                // One frame old: undimmed it is still above 0.9.
                flashes.Add(Flash(tick));
                run.Host.Step(3);
            }
            Assert.True(flashes[0] > 0.9f, string.Join(", ", flashes));
            Assert.All(flashes.Skip(1), f => Assert.True(f <= 0.3f, string.Join(", ", flashes)));
            // The wait of 0.4 s is longer than the limit, so the next hit must be bright again.
            // This catches a limiter that stays dim after the first flash.
            run.Run("0.4 dump later");
            var later = e.Instantiate(template, null, null, null);
            run.Host.Step(1);
            Assert.True(Flash(later) > 0.9f, $"later {Flash(later)}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

internal static class SpriteNames
{
    /// <summary>
    /// Uses the texture's resource path and falls back to the sprite's name where there is none.
    /// Callers compare with EndsWith, so folders in front of the file name do not matter.
    /// </summary>
    public static string resourcePath(this Sprite s) => s.texture.resourcePath ?? s.name;
}
