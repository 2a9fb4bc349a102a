/*
 * Checks how chart events become items on the stage: which template, lane and height they get,
 * where and when they appear, and how they look once made and hit. Each test builds a
 * StageHarness, adds events in seconds and lets RecordSpawns or WaitForNote step the game until
 * items exist. Events have to be added before playback reaches them. Choices that start-up reads
 * go into the before callback, and changes to the scene's objects go into wire.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Stage;

public class SpawnTests
{
    /// <summary>
    /// Two seconds of travel at 12 units a second, measured from the hit point.
    /// </summary>
    private const float SpawnX = StageScene.PointX + 2 * 12;

    [Fact]
    public void BallCodesPickTheirTemplateLaneAndHeight()
    {
        using var h = new StageHarness();
        var t = 0.5;
        var rows = new List<(Action add, string[] expected)>();
        // The lambda holds the variable t, not its present value, so each event gets its time when
        // the loop below calls add: row 0 at 0.5 s, row 1 at 0.75 s. Adding at once would put them
        // all on one sample, where a lane makes a single item.
        void Code(int c, params string[] e) => rows.Add((() => h.Add("Ball", t, c), e));
        void Text(string s, params string[] e) => rows.Add((() => h.AddText("Ball", t, s), e));
        // Expected text is the template's name and its height. In these rows the last digit picks
        // the template and a leading 1 moves it to the top lane: 3 gives note_3 at -2 and 13 gives
        // note_3 at 1.
        Code(1, "note_1_tap@-0.5");
        Code(3, "note_3_tap@-2");
        Code(4, "note_4_tap@-2.5");
        Code(7, "note_7_tap@-1.5");
        Code(11, "note_1_tap@2.5");
        Code(13, "note_3_tap@1");
        Code(14, "note_4_tap@0.5");
        Code(17, "note_7_tap@1.5");
        // One event makes two notes, one in each lane.
        Code(23, "note_13_double_up@2.5", "note_14_double_down@-0.5");
        // No expected names: 30 and -1 must make nothing.
        Code(30);
        Code(-1);
        Text("double_up", "note_13_double_up@2.5");
        Text("double_down", "note_14_double_down@-0.5");
        Text("anything else", "note_0_tap@-0.5");
        // An event with neither a number nor a text falls back to the same template and height as
        // an unknown text.
        rows.Add((() => h.chart.GetOrAddTrack(StageHarness.Song + "Ball").AddEvent(new ChartEvent((int)(t * StageHarness.Rate), (int)(t * StageHarness.Rate))), new[] { "note_0_tap@-0.5" }));
        foreach (var row in rows)
        {
            row.add();
            t += 0.25;
        }
        var spawns = h.RecordSpawns(t + 0.5);
        // Group spawns by the event (0.25 s apart) that made them.
        var got = spawns.GroupBy(s => (int)Math.Round((s.time - 0.5) / 0.25))
            .ToDictionary(g => g.Key, g => g.Select(s => $"{s.name}@{s.position.Y}").OrderBy(x => x).ToArray());
        for (var i = 0; i < rows.Count; i++)
        {
            var expected = rows[i].expected.OrderBy(x => x).ToArray();
            // A row that made nothing has no group, so it is compared as an empty list. That is
            // how 30 and -1 are checked.
            Assert.Equal(expected, got.TryGetValue(i, out var g) ? g : Array.Empty<string>());
        }
        // Made when the timeline passes the event, less the part of a frame it is late by.
        Assert.All(spawns, s => Assert.InRange(s.position.X, SpawnX - 12 / 60f - 1e-3f, SpawnX + 1e-3f));
        Assert.All(spawns, s => Assert.NotNull(s.ball.RelatedEvent));
        // Code 23 is row 8, at 2.5 s, while the text "double_down" makes the same template at 3.5
        // s. The limit of 3 s picks the one made by the number.
        var down = spawns.Single(s => s.name == "note_14_double_down" && s.time < 3);
        Assert.Equal(180, down.euler.X, 1);
        Assert.NotNull(down.ball.RelatedEvent);
        Assert.Equal(23, down.ball.RelatedEvent!.GetIntValue());
    }

    [Fact]
    public void SecondArtworkForTheThirdVariant()
    {
        using var h = new StageHarness(before: x => x.Settings.Choose(member: "irsa_dovrik"));
        h.Add("Ball", 0.5, 7);
        h.Add("Ball", 0.75, 13);
        h.Add("Ball", 1.0, 17);
        h.Add("Ball", 1.25, 9);
        h.Add("Ball", 1.5, 22);
        h.Add("Bar", 1.75, 0, spanSeconds: 0.1);
        var spawns = h.RecordSpawns(2.5).Select(s => $"{s.name}@{s.position.Y}").ToArray();
        // The same codes give other artwork and heights for this member: 7 makes note_10 at -0.5
        // here, but note_7 at -1.5 by default. The pair, made here by 22, keeps its usual
        // templates.
        Assert.Equal(new[] { "note_10_tap@-0.5", "note_11_tap@2.5", "note_10_tap@2.5", "note_17_tap@-0.5",
            "note_13_double_up@2.5", "note_14_double_down@-0.5", "xue_qing_15@-3" }, spawns);
    }

    [Fact]
    public void EachLaneMakesOneItemPerPerfectWindow()
    {
        using var h = new StageHarness();
        // The song's first sample, on a stage that starts with the game clock: a lane that has made nothing is free.
        h.Add("Ball", 0, 2);
        h.Add("Ball", 0, 12);
        // Falls 0.02 s after a note on the bottom lane, so it must make nothing. The first slice
        // below therefore holds only the two note_2 items.
        h.Add("Ball", 0.02, 1);
        // Same sample, two lanes: both.
        h.Add("Ball", 0.5, 1);
        h.Add("Ball", 0.5, 11);
        // 0.03 s apart on one lane, inside the Perfect window: the first only. 0.07 s apart: both.
        h.Add("Ball", 1.0, 1);
        h.Add("Ball", 1.03, 2);
        h.Add("Ball", 1.5, 1);
        h.Add("Ball", 1.57, 2);
        // An obstacle guards the bottom lane too; a two-lane hold both lanes.
        h.Add("Obstacle", 2.0, 0);
        h.Add("Ball", 2.0, 2);
        h.Add("Bar", 2.5, 2, spanSeconds: 0.2);
        h.Add("Ball", 2.52, 1);
        h.Add("Ball", 2.52, 11);
        var spawns = h.RecordSpawns(3.5);
        // Takes the start and leaves out the end, so a spawn on a boundary is counted in one slice
        // only.
        string[] At(double from, double to) => spawns.Where(s => s.time >= from && s.time < to).Select(s => s.name).ToArray();
        Assert.Equal(new[] { "note_2_tap", "note_2_tap" }, At(0, 0.4));
        Assert.Equal(new[] { "note_1_tap", "note_1_tap" }, At(0.4, 0.9));
        Assert.Equal(new[] { "note_1_tap" }, At(0.9, 1.4));
        Assert.Equal(new[] { "note_1_tap", "note_2_tap" }, At(1.4, 1.9));
        // Two events at 2.0 s but one item: the obstacle has taken the bottom lane, so the note
        // with code 2 is dropped.
        Assert.Single(At(1.9, 2.4));
        // The two-lane hold makes one item per lane, and both notes 0.02 s later are dropped.
        Assert.Equal(new[] { "xue_qing_5", "xue_qing_5" }, At(2.4, 3.4));
    }

    [Fact]
    public void HoldIsDrawnForItsLengthAndMadeOncePerEvent()
    {
        using var h = new StageHarness();
        var a = h.Add("Bar", 0.5, 1, spanSeconds: 0.5);
        // Starts inside the first top hold: it makes its hold once playback passes the first one's end.
        h.Add("Bar", 0.7, 1, spanSeconds: 0.4);
        h.Add("Bar", 0.7, 0, spanSeconds: 0.25);
        // Value 3 makes no hold, which is why four events give only three spawns.
        h.Add("Bar", 1.5, 3, spanSeconds: 0.25);
        var spawns = h.RecordSpawns(2.5);
        Assert.Equal(new[] { "xue_qing_5@0", "xue_qing_5@-3", "xue_qing_5@0" }, spawns.Select(s => $"{s.name}@{s.position.Y}"));
        // The waiting hold was due to start at 0.7 s but appears within two frames of 1.0 s, where
        // the first top hold ends.
        Assert.InRange(spawns[2].time, 1.0, 1.0 + 2 / 60.0);

        var first = spawns[0].ball.gameObject;
        // 0.5 s at 12 units/s: 6 units, half a unit shorter than the template.
        Assert.Equal(6f, HoldShape.Width(HoldShape.Piece(first, HoldShape.Band)!), 3);
        Assert.Equal(6f, HoldShape.OuterWidth(first), 3);
        Assert.Equal(6f, HoldShape.Piece(first, HoldShape.Tail)!.localPosition.X, 3);
        Assert.Equal(6f, HoldShape.Piece(first, HoldShape.OuterBand)!.localPosition.X, 3);
        var body = HoldShape.Body(first)!;
        // The body is as wide as the band and is centred on it, so its offset is half of 6.
        Assert.Equal((new Vector2(6, 1), new Vector2(3, 2.45f)), (body.size, body.offset));
        Assert.Equal(0.5f, spawns[0].ball.LeaveTimeOffset, 4);
        Assert.Equal(0.5f, spawns[0].ball.LeaveTime - spawns[0].ball.ArriveTime, 3);
        Assert.InRange(spawns[0].position.X, SpawnX - 12 / 60f - 1e-3f, SpawnX + 1e-3f);
        // The value is the end of the second top hold, 0.7 + 0.4 = 1.1 s, written as 0.1 s past
        // the first one's end at 1.0 s.
        Assert.Equal(a.endSample + 0.1f * StageHarness.Rate, h.scene.Generator.LastTopBarEventEnd);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    public void AtRateTwoANoteStartsFortyEightUnitsOutAndArrivesWithTheMusic(int fps)
    {
        using var h = new StageHarness(fps, rate: 2f);
        // Samples that fall anywhere inside a frame.
        var starts = new[] { 0.5, 0.7071, 0.9003, 1.2345 };
        foreach (var t in starts) h.Add("Ball", t, 11);
        var spawns = h.RecordSpawns(1.5);
        // Zip stops at the shorter list, so a missing note would go unnoticed without this count.
        Assert.Equal(starts.Length, spawns.Count);
        foreach (var (spawn, t) in spawns.Zip(starts))
        {
            // At rate two a note covers 24 units a second, and 2 s of that is 48. One frame of
            // lateness is 0.4 units at 60 frames and 0.2 at 120.
            Assert.InRange(spawn.position.X, StageScene.PointX + 48 - 24f / fps - 1e-3f, StageScene.PointX + 48 + 1e-3f);
            // Due when the music, DelayTime behind the timeline, reaches the event's sample.
            Assert.Equal(h.timelineStart + Math.Round(t * StageHarness.Rate) / StageHarness.Rate + 2, spawn.ball.ArriveTime, 3);
        }
        var note = spawns[0].ball;
        h.StepUntil(note.ArriveTime - 1e-4);
        // At the hit point when due, to within the rounding of the clock to frames.
        Assert.InRange(note.transform.position.X - StageScene.PointX, -24f / fps - 0.01f, 24f / fps + 0.01f);
    }

    [Fact]
    public void NotesStandStillInEditMode()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        // Edit mode is switched on only once a note exists, so the test shows that a note already
        // under way stops.
        h.Settings.Choose(editMode: true);
        var x = note.transform.position.X;
        h.host.Step(30);
        Assert.Equal(x, note.transform.position.X);
    }

    [Fact]
    public void StartUpWiresTheTracksTheCountsAndTheSounds()
    {
        FakeBoss? boss = null;
        var stage = new StageTrackReceiver();
        // The assertions right after construction read what start-up made of the chart and the
        // preferences, so the events, the sound choice and its clip must be in place before the
        // stage is built.
        using var h = new StageHarness(before: x =>
        {
            x.Engine.PlayerPrefs.SetString("hit_audio_clip_type", "3");
            x.Engine.Resources.Register("Audio/NOTE/NOTE_3", AudioClip.Create("NOTE_3", 100, 1, 44100));
            x.Add("Ball", 0.5, 1);
            x.Add("Ball", 0.75, 11);
            x.Add("BossAttack", 3, 0);
        }, wire: s =>
        {
            boss = s.Boss.AddComponent<FakeBoss>();
            s.StageManager.AddComponent<StageTrackReceiverBehaviour>().receiver = stage;
        });
        // Track names are the song's name followed by a suffix, here handed to the boss and to the
        // stage receiver at start-up.
        Assert.Equal("SabletBossAttack", boss!.BossAttackEvent);
        Assert.Equal("SabletStage", stage.stageEvent);
        Assert.True(h.scene.StageManager.activeSelf);
        Assert.False(h.scene.Boss.activeSelf);
        // Both totals come from the chart, before a single item has been made.
        Assert.Equal((2, 1), (h.keeper.NoteCountTotal, h.keeper.BossAttackCountTotal));
        Assert.Same(h.player.clip, h.scene.BackgroundMusic.GetComponent<AudioSource>()!.clip);
        Assert.Equal(30f, h.scene.Generator.TotalTimeInSecond, 3);
        var note = h.WaitForNote();
        var source = note.GetComponentInChildren<AudioSource>(true)!;
        Assert.Equal("NOTE_3", source.clip!.name);
        Assert.Equal(0.8f, source.volume, 3);
    }

    [Fact]
    public void MissingTemplatesMakeNothing()
    {
        // Leaves only the first five templates. Codes 17 and 23 and the obstacle need ones that
        // are gone, while code 2 still finds its own; coming last, it shows that the generator
        // carries on after the failures.
        using var h = new StageHarness(wire: s => s.Generator.NoteS = s.NoteTemplates.Take(5).ToList());
        h.Add("Ball", 0.5, 17);
        h.Add("Ball", 0.75, 23);
        h.Add("Obstacle", 1.0, 0);
        h.Add("Ball", 1.25, 2);
        var spawns = h.RecordSpawns(2);
        Assert.Equal(new[] { "note_2_tap" }, spawns.Select(s => s.name));
        Assert.Empty(h.Engine.BehaviourExceptions);
    }
}

/// <summary>
/// A plain object that keeps the track name, so a test can read it without going through the
/// component.
/// </summary>
public sealed class StageTrackReceiver
{
    public string stageEvent = "";
}

/// <summary>
/// Passes the track name the stage sets on to the receiver. Without a receiver, reading gives an
/// empty string and writing does nothing.
/// </summary>
public sealed class StageTrackReceiverBehaviour : Behaviour, IStagePhases
{
    public StageTrackReceiver? receiver;

    public string StageEvent
    {
        get => receiver?.stageEvent ?? "";
        set { if (receiver is not null) receiver.stageEvent = value; }
    }
}

public class NoteLookTests
{
    [Theory]
    [InlineData("", 3, "Rigwork/note_bottom_rigwork", "3")]
    [InlineData("", 13, "Rigwork/note_top_rigwork", "3")]
    [InlineData("", 23, "Rigwork/note_double_rigwork", "up")]
    [InlineData("irsa_dovrik", 7, "Rigwork/note_alt_bottom_rigwork", "2")]
    [InlineData("irsa_dovrik", 11, "Rigwork/note_alt_top_rigwork", "1")]
    public void NotesWearTheirLanesRigAndCodesSkinAndAreCutWhenHit(string variant, int code, string rig, string skin)
    {
        // An empty variant leaves the harness's default member in place.
        using var h = new StageHarness(before: x => { if (variant != "") x.Settings.Choose(member: variant); });
        h.Add("Ball", 0.5, code);
        var note = h.WaitForNote();
        var drone = note.GetComponentInChildren<Vantor.Engine.Rigs.SkeletonAnimation>()!;
        Assert.Equal((rig, skin, "idle"), (drone.skeletonDataPath, drone.Skeleton.Skin.Name, drone.AnimationName));
        // Height tells the lane: above zero is the top one, answered with "a". For code 23 the
        // note under test is the upper of the pair, as its skin "up" shows.
        h.PressAt(note.ArriveTime, 0, note.transform.position.Y > 0 ? "a" : "h");
        h.StepUntil(note.ArriveTime + 0.1);
        Assert.Equal("hurt", drone.AnimationName);
        // After the hit the note's own behaviour is switched off while its rig plays "hurt".
        Assert.False(note.enabled);
    }
}

public class MarkerAndIndicatorTests
{
    /// <summary>
    /// The second value is the index of the marker expected to show, and -1 stands for none.
    /// </summary>
    [Theory]
    [InlineData("1", 2)]
    [InlineData("0", -1)]
    public void NotesShowTheChosenMarkerOnlyWhenMarkersAreOn(string lockOn, int shown)
    {
        using var h = new StageHarness(before: x =>
        {
            x.Engine.PlayerPrefs.SetString("lock_enemy_on", lockOn);
            x.Settings.SetRunOptions(signType: 2);
        });
        h.Add("Ball", 0.5, 10);
        var note = h.WaitForNote();
        // Collects the indexes of all active markers, so a second marker showing by mistake would
        // fail the comparison too.
        var active = note.SignObject.Select((m, i) => (m, i)).Where(x => x.m.activeSelf).Select(x => x.i).ToArray();
        Assert.Equal(shown < 0 ? Array.Empty<int>() : new[] { shown }, active);
        if (shown < 0) return;
        Assert.Same(note.SignObject[shown], note.NowSignObject);
        // Cut down: its marker goes with it.
        h.PressAt(note.ArriveTime, 0.04, "a");
        h.StepUntil(note.ArriveTime + 0.1);
        Assert.False(note.SignObject[shown].activeSelf);
    }

    [Fact]
    public void JudgementWordsAppearAboveTheHitPoint()
    {
        using var h = new StageHarness();
        h.Add("Ball", 0.5, 1);
        h.Add("Ball", 1.0, 11);
        var note = h.WaitForNote();
        // A press 0.04 s late is still Perfect but also gets the "late" word, so one press tests
        // both.
        h.PressAt(note.ArriveTime, 0.04, "h");
        h.StepUntil(note.ArriveTime + 0.1);
        var perfect = h.Engine.Find("judge_perfect")!;
        Assert.Equal(StageScene.BottomLaneY + 1, perfect.transform.position.Y, 3);
        // The word stands where the note was when it was hit. A missed note has no such place, so
        // its word is expected at the hit point itself.
        Assert.Equal(note.transform.position.X, perfect.transform.position.X, 3);
        var late = h.Engine.Find("judge_late")!;
        Assert.Equal(StageScene.BottomLaneY + 0.6f, late.transform.position.Y, 3);
        // The top note goes unpressed: a Miss word over the top point.
        h.StepUntil(note.ArriveTime + 0.8);
        var miss = h.Engine.Find("judge_miss")!;
        Assert.Equal((StageScene.PointX, StageScene.TopLaneY + 1), (miss.transform.position.X, miss.transform.position.Y));
        // Words go after half a second.
        h.StepUntil(note.ArriveTime + 1.6);
        Assert.Null(h.Engine.Find("judge_perfect"));
    }
}
