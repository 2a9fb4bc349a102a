/*
 * Opens the classic stage with stored accessibility choices and checks what is drawn: lane marks,
 * strip brightness, judgement words and their plates. Each test calls Open first, which stores the
 * choices, builds the scene and stops the random spawner, then makes the notes it needs by index
 * through the spawner. The helpers find objects by name, template or mark and compare their
 * sprites, colours and sorting orders. The host and its temporary data directory belong to one
 * test and are removed by Dispose.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Stage.Classic;
using Vantor.Game.Ui;
using Runner = Vantor.Game.Stage.Classic.ClassicRunner;

namespace Vantor.Game.Tests.Stage.Classic;

/// <summary>The classic stage as a player sees it with each accessible look chosen on the settings page.</summary>
public sealed class ClassicAccessTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own directory, so stored preferences cannot leak from
    /// one test into another.
    /// </summary>
    private readonly HeadlessHost host = new(60, Path.Combine(Path.GetTempPath(), "vantor-classic-access-" + Guid.NewGuid().ToString("N")));
    private ClassicStageObjects scene = null!;

    public void Dispose()
    {
        // The path is read while the host is still alive, and the directory is deleted only after
        // the host has let go of it. A directory that was never created is no error.
        var dir = host.DataDir;
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The classic stage opened with these choices stored, its random spawner held back.</summary>
    private void Open(string lanes = "0", string judge = "0")
    {
        // The choices are stored before the scene is built, so they are already in place when its
        // objects are made.
        var prefs = host.Engine.PlayerPrefs;
        prefs.SetString(AccessOptions.LanePaletteKey, lanes);
        prefs.SetString(AccessOptions.HighContrastKey, judge);
        GameScenes.Register(host.Engine);
        ClassicStageObjects? built = null;
        // The scene is registered under a name of its own so that the callback can catch the
        // objects Build returns; LoadSceneNow must have run it before the next line uses them.
        host.Engine.SceneManager.Register("classic_access_probe", e => built = ClassicStageScene.Build(e));
        host.Engine.SceneManager.LoadSceneNow("classic_access_probe");
        scene = built!;
        // Switched off before the first step, so the only notes are those a test makes itself.
        scene.Spawner.enabled = false;
        host.Step(2);
    }

    private GameObject Find(string name) => host.Engine.Find(name)!;

    /// <summary>The one copy of a template on screen (templates stay hidden).</summary>
    private Transform Shown(string template) => host.Engine.FindObjectsOfType<Transform>()
        .Single(t => t.gameObject.name.StartsWith(template, StringComparison.Ordinal) && t.gameObject.activeInHierarchy && t.parent is null);

    /// <summary>
    /// Takes the first mark on the object or below it, so an owner without a mark fails the test
    /// here.
    /// </summary>
    private static SpriteRenderer Mark(GameObject owner) => owner.GetComponentInChildren<LaneMark>()!.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Falls back to the sprite's name when the texture has no resource path. Callers compare only
    /// the ending, so a folder in front does not matter.
    /// </summary>
    private static string Shape(SpriteRenderer r) => r.sprite!.texture.resourcePath ?? r.sprite.name;

    /// <summary>
    /// Each of red, green and blue may differ by just under 0.01; alpha is not compared.
    /// </summary>
    private static void AssertColour(Color expected, Color got) =>
        Assert.True(MathF.Abs(expected.r - got.r) < 0.01f && MathF.Abs(expected.g - got.g) < 0.01f && MathF.Abs(expected.b - got.b) < 0.01f,
            $"expected {expected}, got {got}");

    [Fact]
    public void WithSafeLanesEveryLaneRingNoteAndHoldHeadCarriesItsLanesShapeAndTheBottomStripIsDarker()
    {
        Open(lanes: "1");
        // The red channel stands in for the strip's brightness: the top stays at 1 while the
        // bottom is dimmed.
        Assert.Equal(1f, Find("lane_top").GetComponent<SpriteRenderer>()!.color.r);
        Assert.Equal(StageAccess.BottomLaneBrightness, Find("lane_bottom").GetComponent<SpriteRenderer>()!.color.r, 3);

        // An owner may carry several marks, and each must be visible with the right shape and
        // colour. The check for an empty list matters because Assert.All passes when there is
        // nothing to check.
        void Lane(GameObject owner, bool top)
        {
            var marks = owner.GetComponentsInChildren<LaneMark>().Select(m => m.GetComponent<SpriteRenderer>()!).ToList();
            Assert.NotEmpty(marks);
            Assert.All(marks, r =>
            {
                Assert.True(r.isVisible);
                Assert.EndsWith(top ? "lane_shape_top" : "lane_shape_bottom", Shape(r));
                AssertColour(top ? Palette.SafeTop : Palette.SafeBottom, r.color);
            });
        }
        Lane(Find("lane_top"), true);
        Lane(Find("lane_bottom"), false);
        Lane(scene.Top.gameObject, true);
        Lane(scene.Bottom.gameObject, false);

        // The three tap looks, the ground drone and the hold, on either lane where they can come.
        var made = new List<(GameObject note, bool top)>();
        // Indices 0, 1, 2 and 5 are made on both lanes and index 4 only on the bottom, nine notes
        // in all.
        foreach (var top in new[] { true, false })
            foreach (var i in new[] { 0, 1, 2, 5 })
                made.Add((scene.Spawner.Make(i, top), top));
        made.Add((scene.Spawner.Make(4, false), false));
        host.Step(3);
        foreach (var (note, top) in made)
        {
            // A hold's mark rides on its head, where the player strikes it.
            var owner = note.transform.Find("head")?.gameObject ?? note;
            var r = Mark(owner);
            Assert.True(r.isVisible, note.name);
            Assert.True(top ? Shape(r).EndsWith("lane_shape_top") : Shape(r).EndsWith("lane_shape_bottom"), $"{note.name} top={top}: {Shape(r)}");
            AssertColour(top ? Palette.SafeTop : Palette.SafeBottom, r.color);
            // Drawn over the drone, so the shape is not hidden under it.
            Assert.True(r.sortingOrder > owner.GetComponent<SpriteRenderer>()!.sortingOrder);
        }
        // The obstacle is jumped, on no lane: it carries no mark.
        Assert.Null(scene.Spawner.Make(3, false).GetComponentInChildren<LaneMark>());
    }

    [Fact]
    public void WithStandardLanesNothingIsAddedAndTheStripsKeepTheirColours()
    {
        // The counterpart of the safe lanes: a tap note and a hold are made so that an unwanted
        // mark would have something to appear on.
        Open(lanes: "0");
        scene.Spawner.Make(0, true);
        scene.Spawner.Make(5, false);
        host.Step(2);
        Assert.Empty(host.Engine.FindObjectsOfType<LaneMark>());
        Assert.Equal(1f, Find("lane_bottom").GetComponent<SpriteRenderer>()!.color.r);
    }

    /// <summary>
    /// The high contrast look is tried on both lanes; the standard look needs one row, to show that
    /// the plate is missing and the word keeps its size.
    /// </summary>
    [Theory]
    [InlineData("1", true, true)]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    public void AJudgementWordSitsOnADarkPlateAQuarterLargerOnlyInTheHighContrastLookAndFadesWithIt(string stored, bool top, bool plate)
    {
        Open(judge: stored);
        var note = scene.Spawner.Make(0, top).GetComponent<Note>()!;
        host.Input.Tap(note.ArriveTime, top ? "a" : "j");
        // StepSeconds takes a length of time, so the current time is subtracted to stop 0.05 s
        // after the note arrives. The word is then on screen and has not begun to fade far.
        host.StepSeconds(note.ArriveTime + 0.05 - host.Now);
        Assert.Equal(1, scene.Keeper.PerfectCount);

        var shown = Shown("classic_perfect").gameObject;
        var word = shown.transform.Find("word")!.gameObject;
        var wordSprite = word.GetComponent<SpriteRenderer>()!;
        Assert.True(wordSprite.isVisible);
        Assert.Equal(plate ? 1.25f : 1f, word.transform.localScale.X, 3);
        var plateObj = word.transform.Find("plate")?.gameObject;
        Assert.Equal(plate, plateObj is not null);
        // Without a plate the rest has nothing to measure, and the row ends here.
        if (plateObj is null) return;

        var p = plateObj.GetComponent<SpriteRenderer>()!;
        Assert.True(p.color.r < 0.1f && p.color.g < 0.1f && p.color.b < 0.1f, $"plate {p.color}");
        Assert.Equal(StageAccess.PlateAlpha, p.color.a, 2);
        Assert.True(p.sortingOrder < wordSprite.sortingOrder);
        // The plate must stick out past the word on all four sides, not merely overlap it.
        var (wb, pb) = (wordSprite.bounds, p.bounds);
        Assert.True(pb.xMin < wb.xMin && pb.xMax > wb.xMax && pb.yMin < wb.yMin && pb.yMax > wb.yMax, $"plate {pb} word {wb}");
        // Above the hit point, whose centre and mark stay in view; the next notes draw over the plate.
        var point = (top ? scene.Top : scene.Bottom).transform.position;
        Assert.True(pb.yMin > point.Y + 0.25f, $"plate {pb} point {point}");
        Assert.True(p.sortingOrder < scene.Spawner.NoteS[0].GetComponent<SpriteRenderer>()!.sortingOrder);

        // Plate and word fade out together, and both are gone.
        host.StepSeconds(0.42);
        // About 0.47 s after the note's arrival both must be at half strength or less, and 0.2 s
        // later the whole object is destroyed.
        Assert.InRange(p.color.a, 0f, StageAccess.PlateAlpha * 0.5f);
        Assert.InRange(wordSprite.color.a, 0f, 0.5f);
        host.StepSeconds(0.2);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void ADroneThatGetsThroughShowsItsMissWhereItHitTheRunnerWithHerDrawnOverThePlate()
    {
        Open(judge: "1");
        scene.Spawner.Make(0, top: false);
        // No key is pressed, so the drone reaches the runner; the first loss of health marks the
        // moment of the hit.
        Assert.True(host.RunUntil(() => scene.Keeper.CurHealth < ClassicStageScene.MaxHealth, 5));
        host.Step();
        var miss = Shown("classic_miss");
        Assert.InRange(miss.position.X, Runner.Ground.X - 1, Runner.Ground.X + 1);
        // She stays in view over the plate, and the word reads over her.
        var plate = miss.Find("word/plate")!.GetComponent<SpriteRenderer>()!;
        var rig = scene.Player.GetComponentInChildren<Vantor.Engine.Rigs.SkeletonAnimation>()!;
        // Higher orders draw on top, so the sequence is plate, runner, word.
        Assert.True(plate.sortingOrder < rig.sortingOrder && rig.sortingOrder < miss.Find("word")!.GetComponent<SpriteRenderer>()!.sortingOrder);
    }
}
