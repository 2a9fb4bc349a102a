using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>
/// Turns the chart's "Ball", "Obstacle" and "Bar" events into notes, obstacles and hold notes that
/// start <c>DelayTime</c> × speed right of the hit points, so each arrives when the music reaches its
/// event. Items on one lane closer than presses can tell apart (<see cref="JudgeRules.MinLaneGap"/>, the Perfect
/// window), measured on the events' own samples, and taps or obstacles that fall in the lane's running hold, are
/// not made: each is logged with its sample and counted for the results (<see cref="NotesTooClose"/>).
/// A lane creates one hold per hold event and is re-armed once playback passes that event's end.
/// </summary>
public sealed class NoteSpawner : GameBehaviour
{
    /// <summary>Length the hold template is drawn for.</summary>
    public const float HoldTemplateLength = 6.5f;
    public const float TopY = 2.5f, BottomY = -0.5f, ObstacleY = -1f, TopHoldY = 0f, BottomHoldY = -3f;

    public List<GameObject> NoteS = new();
    public string BallEvent = "", ObstacleEvent = "", BarEvent = "";
    public ChartPlayer? ChartPlayer;
    public float HoldLength;
    public float TotalSampleTime;
    /// <summary>The timeline's playback, asked for the current sample.</summary>
    public AudioSource? MusicController;
    public float TotalTimeInSecond;
    public int TopCallCount = 1, BottomCallCount = 1;
    public float LastTopBarEventEnd, LastBottomBarEventEnd;
    public float PointX = -4.5f;
    public GameObject? BackgroundMusic;
    public GameObject? Boss, StageManager, GameManager;
    /// <summary>The song sample each lane last made an item for (its event's, or the playback's for a late hold).</summary>
    public int TopLastGenerateTime, BottomLastGenerateTime;
    public AudioClip? NowHitAudioClip;

    // The event that made each lane's last hold, and the sample it was made at: a span is delivered on
    // every frame inside it and once more as playback passes its end, yet it makes one hold per pass.
    private ChartEvent? topHoldEvent, bottomHoldEvent;
    private int topHoldSample, bottomHoldSample;

    protected override void Start()
    {
        var song = Settings.NowSongName;
        BallEvent = song + "Ball";
        ObstacleEvent = song + "Obstacle";
        BarEvent = song + "Bar";
        var bossStrike = Boss != null ? Boss.GetComponentInChildren<IBossStrike>(true) : null;
        if (bossStrike != null) bossStrike.BossAttackEvent = song + "BossAttack";
        if (StageManager != null)
        {
            var phases = StageManager.GetComponentInChildren<IStagePhases>(true);
            if (phases != null) phases.StageEvent = song + "Stage";
            StageManager.SetActive(true);
        }

        NotesTooClose.Of(engine).Count = 0;
        topPoint = Find(HitPoint.TopName)?.GetComponent<HitPoint>();
        bottomPoint = Find(HitPoint.BottomName)?.GetComponent<HitPoint>();
        if (ChartPlayer == null)
        {
            Log.Warn("note spawner: no timeline player was given; the stage makes no notes");
            return;
        }
        var keeper = Find("game_manager")?.GetComponent<IScoreKeeper>();
        if (keeper != null)
        {
            keeper.NoteCountTotal = ChartPlayer.GetTrack(BallEvent).count;
            keeper.BossAttackCountTotal = ChartPlayer.GetTrack(song + "BossAttack").count;
        }
        var music = BackgroundMusic != null ? BackgroundMusic.GetComponent<AudioSource>() : null;
        if (music != null) music.clip = ChartPlayer.clip;

        ChartPlayer.RegisterForEvents(BallEvent, GenerateBall);
        ChartPlayer.RegisterForEvents(ObstacleEvent, GenerateObstacle);
        ChartPlayer.RegisterForEvents(BarEvent, GenerateBar);

        MusicController = ChartPlayer.audioSource;
        TotalSampleTime = ChartPlayer.GetSampleLength();
        var rate = ChartPlayer.GetSampleRate();
        TotalTimeInSecond = rate > 0 ? TotalSampleTime / rate : 0f;

        NowHitAudioClip = Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + Profile.Settings.HitSound);
    }

    protected override void Update() => RearmHoldLanes();

    // The song's time as heard, read once a frame.
    private int songTimeFrame = -1;
    private double songTime, pastEnd, heardAtEnd;
    private bool timelineStarted, timelineEnded;

    /// <summary>
    /// Seconds into the chart's song as the timeline plays it (notes are made as it passes their events and are
    /// due <c>DelayTime</c> later), read from the smooth audio clock once a frame. Past the song's end it runs on
    /// with the audio clock, so the last notes still come in; it stands still while the timeline is paused.
    /// </summary>
    public double SongTime
    {
        get
        {
            if (songTimeFrame == Time.frameCount) return songTime;
            songTimeFrame = Time.frameCount;
            var tl = MusicController;
            if (tl == null) return songTime = 0;
            var t = tl.timeAsDouble;
            var clip = tl.clip;
            if (tl.isPlaying)
            {
                timelineStarted = true;
                timelineEnded = false;
                pastEnd = 0;
            }
            else if (!timelineEnded && timelineStarted && !tl.isPaused && clip != null && t >= clip.length - 1.0 / clip.frequency)
            {
                timelineEnded = true;
                heardAtEnd = Audio.heardTime;
            }
            if (timelineEnded && clip != null)
            {
                var heard = Audio.heardTime;
                if (!tl.isPaused && Time.timeScale > 0) pastEnd += heard - heardAtEnd;
                heardAtEnd = heard;
                t = clip.length + pastEnd;
            }
            return songTime = t;
        }
    }

    private int CurrentSample => MusicController != null ? MusicController.timeSamples : 0;

    private void RearmHoldLanes()
    {
        if (MusicController == null) return;
        var now = CurrentSample;
        if (now > LastTopBarEventEnd) TopCallCount = 1;
        if (now > LastBottomBarEventEnd) BottomCallCount = 1;
    }

    // A lane that has made nothing yet is free: its time 0 is no creation, and a stage that starts within the
    // guard of the game clock's start (a headless run) must not lose an event at the song's first sample.
    private bool topMadeAny, bottomMadeAny;

    private readonly HashSet<ChartEvent> reportedDrops = new();

    private int SampleRate => ChartPlayer != null ? ChartPlayer.GetSampleRate() : AudioSystem.OutputFrequency;

    /// <summary>The sample an item made for <paramref name="e"/> now is due at: the event's, unless it is delivered long after (a re-armed hold).</summary>
    private int ItemSample(ChartEvent e)
    {
        var late = CurrentSample - (long)e.startSample;
        return late >= 0 && late <= Time.maximumDeltaTime * SampleRate ? e.startSample : CurrentSample;
    }

    private HitPoint? topPoint, bottomPoint;

    /// <summary>The windows the lane's hit point judges with (the Perfect window can be changed during play).</summary>
    private JudgeWindows Windows(bool top) =>
        (top ? topPoint : bottomPoint) is { } p ? new JudgeWindows(p.PerfectTime, p.GreatTime) : JudgeWindows.Default;

    // The samples each lane's last hold covers: a press on that lane goes to the hold, so no tap or obstacle fits in it.
    private int topHoldFrom = -1, topHoldUntil = -1, bottomHoldFrom = -1, bottomHoldUntil = -1;

    private bool LaneFree(bool top, ChartEvent e, bool hold = false)
    {
        // A hold is delivered again every frame: one it could not make on time stays unmade.
        if (reportedDrops.Contains(e)) return false;
        var at = ItemSample(e);
        var w = Windows(top);
        var lane = top ? "top" : "bottom";
        var (from, until) = top ? (topHoldFrom, topHoldUntil) : (bottomHoldFrom, bottomHoldUntil);
        if (!hold && until > from && at >= from && at < until + (long)Math.Round(JudgeRules.MinLaneGap(w) * SampleRate))
        {
            TooClose(e, top, $"inside the {lane} lane's hold from sample {from} to {until}");
            return false;
        }
        if (!(top ? topMadeAny : bottomMadeAny)) return true;
        var last = top ? TopLastGenerateTime : BottomLastGenerateTime;
        // Either way round: playback moved back (a restart) re-arms events before the last one made.
        if (!JudgeRules.TooCloseToPlay((at - (long)last) / (double)SampleRate, w)) return true;
        TooClose(e, top, $"within the {JudgeRules.MinLaneGap(w)} s Perfect window of the {lane} lane's last item at sample {last}");
        return false;
    }

    private void TooClose(ChartEvent e, bool top, string why)
    {
        if (Dropped(e, top, why)) NotesTooClose.Of(engine).Count++;
    }

    private void MarkLane(bool top, ChartEvent e)
    {
        var at = ItemSample(e);
        if (top) (TopLastGenerateTime, topMadeAny) = (at, true);
        else (BottomLastGenerateTime, bottomMadeAny) = (at, true);
    }

    /// <summary>Logs an event the stage could not make, once per event (spans are delivered every frame); false when logged before.</summary>
    private bool Dropped(ChartEvent e, bool top, string why)
    {
        if (!reportedDrops.Add(e)) return false;
        // The first few are each said; the rest (a chart of many identical events) once, with their count, at the end.
        if (reportedDrops.Count <= DropsSaid)
        {
            var value = e.HasTextPayload() ? e.GetTextValue() : e.GetIntValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Warn($"note spawner: event {value} at sample {e.startSample} ({(top ? "top" : "bottom")} lane) not made: {why}");
        }
        return true;
    }

    /// <summary>Events not made that are each logged; the others are counted in one line.</summary>
    public const int DropsSaid = 20;

    protected override void OnDestroy()
    {
        if (reportedDrops.Count > DropsSaid)
            Log.Warn($"note spawner: {reportedDrops.Count - DropsSaid} more events not made for the same reasons (too close to play)");
    }

    /// <summary>
    /// Seconds playback had already passed the event when it was delivered (up to a frame). The note is
    /// placed and timed as if it had been made exactly at the event, so it is due when the music reaches
    /// the event's sample. An event delivered long after its start (a hold made on re-arming) counts as on time.
    /// </summary>
    private float Lateness(ChartEvent e) => (CurrentSample - ItemSample(e)) / (float)SampleRate;

    private GameObject Launch(GameObject template, float speed, float y, ChartEvent e)
    {
        var late = Lateness(e);
        var item = Instantiate(template, new Vector3(PointX + (Settings.DelayTime - late) * speed, y, 0), Vector3.Zero);
        var ball = item.GetComponent<Note>();
        if (ball != null)
        {
            ball.SetDue(Time.time - late + Settings.DelayTime);
            ball.FollowSong(this, ItemSample(e) / (double)SampleRate + Settings.DelayTime, PointX);
        }
        return item;
    }

    public void GenerateBall(ChartEvent e)
    {
        var text = e.GetTextValue();
        if (text == "double_up")
        {
            if (LaneFree(true, e) && Made(InstantiateNote(13, TopY, e), e, true)) MarkLane(true, e);
            return;
        }
        if (text == "double_down")
        {
            if (LaneFree(false, e) && Made(InstantiateDoubleDown(e), e, false)) MarkLane(false, e);
            return;
        }
        var c = e.GetIntValue();
        if (c is >= 0 and <= 9) GenerateBottomBall(c, e);
        else if (c is >= 10 and <= 19) GenerateTopBall(c - 10, e);
        else if (c is >= 20 and <= 29 && LaneFree(true, e) && LaneFree(false, e))
        {
            var made = Made(InstantiateNote(13, TopY, e), e, true);
            made |= Made(InstantiateDoubleDown(e), e, false);
            if (made)
            {
                MarkLane(true, e);
                MarkLane(false, e);
            }
        }
        else if (c is < 0 or > 29) Dropped(e, false, $"no note type {c}");
    }

    private GameObject? InstantiateDoubleDown(ChartEvent e)
    {
        var note = InstantiateNote(14, BottomY, e);
        if (note != null) note.transform.eulerAngles = new Vector3(180, 0, 0);
        return note;
    }

    private bool SecondArtwork => Settings.NowControlPlayer == "irsa_dovrik";

    private int ArtworkIndex(int digit) => !SecondArtwork ? digit : digit == 7 ? 10 : digit + 8;

    public void GenerateTopBall(int index, ChartEvent e)
    {
        if (!LaneFree(true, e)) return;
        var y = SecondArtwork ? TopY : index switch { 3 => 1f, 4 => 0.5f, 7 => 1.5f, _ => TopY };
        if (Made(InstantiateNote(ArtworkIndex(index), y, e), e, true)) MarkLane(true, e);
    }

    public void GenerateBottomBall(int index, ChartEvent e)
    {
        if (!LaneFree(false, e)) return;
        var y = SecondArtwork ? BottomY : index switch { 3 => -2f, 4 => -2.5f, 7 => -1.5f, _ => BottomY };
        if (Made(InstantiateNote(ArtworkIndex(index), y, e), e, false)) MarkLane(false, e);
    }

    private bool Made(GameObject? item, ChartEvent e, bool top)
    {
        if (item == null) Dropped(e, top, "the scene has no template for it");
        return item != null;
    }

    private GameObject? Template(int index) =>
        index >= 0 && index < NoteS.Count && NoteS[index] != null ? NoteS[index] : null;

    /// <summary>A copy of note template <paramref name="index"/> on its way; null when the scene has no such template.</summary>
    public GameObject? InstantiateNote(int index, float y, ChartEvent e)
    {
        var template = Template(index);
        if (template == null) return null;
        var note = Launch(template, Settings.BallSpeed, y, e);
        var ball = note.GetComponent<Note>();
        if (ball != null) ball.RelatedEvent = e;
        var source = note.GetComponentInChildren<AudioSource>(true);
        if (source != null) source.clip = NowHitAudioClip;
        return note;
    }

    /// <summary>
    /// A note for a "Ball" event made again outside the song's flow (the chart editor shows what the chart holds
    /// around its cursor); no lane guard, and the caller places it.
    /// </summary>
    public GameObject? RemakeBall(ChartEvent e)
    {
        var c = e.GetIntValue();
        if (e.GetTextValue() == "double_up" || c is >= 20 and <= 29) return InstantiateNote(13, TopY, e);
        if (e.GetTextValue() == "double_down") return InstantiateDoubleDown(e);
        if (c is >= 10 and <= 19)
        {
            var i = c - 10;
            return InstantiateNote(ArtworkIndex(i), SecondArtwork ? TopY : i switch { 3 => 1f, 4 => 0.5f, 7 => 1.5f, _ => TopY }, e);
        }
        if (c is >= 0 and <= 9)
            return InstantiateNote(ArtworkIndex(c), SecondArtwork ? BottomY : c switch { 3 => -2f, 4 => -2.5f, 7 => -1.5f, _ => BottomY }, e);
        return null;
    }

    /// <summary>An obstacle for an "Obstacle" event made again outside the song's flow; the caller places it.</summary>
    public GameObject? RemakeObstacle(ChartEvent e)
    {
        var template = Template(6);
        if (template == null) return null;
        var obstacle = Launch(template, Settings.BallSpeed, ObstacleY, e);
        if (obstacle.GetComponent<Note>() is { } ball) ball.RelatedEvent = e;
        return obstacle;
    }

    /// <summary>A hold for a "Bar" event (lane 0 or 1) made again outside the song's flow, drawn to its length; the caller places it.</summary>
    public GameObject? RemakeHold(ChartEvent e)
    {
        var template = Template(SecondArtwork ? 15 : 5);
        if (template == null || e.GetIntValue() is not (0 or 1)) return null;
        var seconds = (e.endSample - e.startSample) / (float)(ChartPlayer != null ? ChartPlayer.GetSampleRate() : AudioSystem.OutputFrequency);
        var length = seconds * Settings.HoldSpeed;
        var hold = Launch(template, Settings.HoldSpeed, e.GetIntValue() == 1 ? TopHoldY : BottomHoldY, e);
        if (hold.GetComponent<Note>() is { } ball)
        {
            ball.LeaveTimeOffset = seconds;
            ball.RelatedEvent = e;
        }
        HoldShape.Stretch(hold, length - HoldTemplateLength);
        if (HoldShape.Body(hold) is { } body)
        {
            body.size = new Vector2(length, 1);
            body.offset = new Vector2(length / 2, 2.45f);
        }
        return hold;
    }

    public void GenerateObstacle(ChartEvent e)
    {
        if (!LaneFree(false, e)) return;
        var template = Template(6);
        if (!Made(template, e, false)) return;
        var obstacle = Launch(template!, Settings.BallSpeed, ObstacleY, e);
        var ball = obstacle.GetComponent<Note>();
        if (ball != null) ball.RelatedEvent = e;
        MarkLane(false, e);
    }

    public void GenerateBar(ChartEvent e)
    {
        switch (e.GetIntValue())
        {
            case 1:
                if (HoldDue(e, true) && LaneFree(true, e, hold: true) && GenerateTopBar(e)) MarkLane(true, e);
                break;
            case 0:
                if (HoldDue(e, false) && LaneFree(false, e, hold: true) && GenerateBottomBar(e)) MarkLane(false, e);
                break;
            case 2:
                if (!(HoldDue(e, true) || HoldDue(e, false)) || !LaneFree(true, e, hold: true)) break;
                var made = GenerateTopBar(e);
                made |= GenerateBottomBar(e);
                if (made)
                {
                    MarkLane(true, e);
                    MarkLane(false, e);
                }
                break;
            default:
                Dropped(e, false, $"no hold lane {e.GetIntValue()}");
                break;
        }
    }

    /// <summary>False for a hold event this lane has made already and is delivered again while playback is inside it.</summary>
    /// <summary>
    /// False for a hold event this lane has made already and is delivered again while playback is inside it, and
    /// while the lane's last hold runs (the event comes again next frame, and is made once the lane is re-armed).
    /// </summary>
    private bool HoldDue(ChartEvent e, bool top)
    {
        if (ReferenceEquals(e, top ? topHoldEvent : bottomHoldEvent) && CurrentSample >= (top ? topHoldSample : bottomHoldSample)) return false;
        RearmHoldLanes();
        return (top ? TopCallCount : BottomCallCount) == 1;
    }

    public bool GenerateTopBar(ChartEvent e) => GenerateHold(e, true);

    public bool GenerateBottomBar(ChartEvent e) => GenerateHold(e, false);

    private bool GenerateHold(ChartEvent e, bool top)
    {
        // Checked at delivery too, so a hold that follows straight on from the last one is not lost to update order.
        RearmHoldLanes();
        if ((top ? TopCallCount : BottomCallCount) != 1) return false;
        var now = CurrentSample;
        if (ReferenceEquals(e, top ? topHoldEvent : bottomHoldEvent) && now >= (top ? topHoldSample : bottomHoldSample)) return false;
        var template = Template(SecondArtwork ? 15 : 5);
        if (template == null) return false;
        if (top) LastTopBarEventEnd = e.endSample;
        else LastBottomBarEventEnd = e.endSample;

        var seconds = TotalSampleTime > 0
            ? TotalTimeInSecond * (e.endSample - e.startSample) / TotalSampleTime
            : (e.endSample - e.startSample) / (float)(ChartPlayer != null ? ChartPlayer.GetSampleRate() : AudioSystem.OutputFrequency);
        var length = seconds * Settings.HoldSpeed;
        HoldLength = length;
        var from = ItemSample(e);
        if (top) (topHoldFrom, topHoldUntil) = (from, from + (e.endSample - e.startSample));
        else (bottomHoldFrom, bottomHoldUntil) = (from, from + (e.endSample - e.startSample));
        var hold = Launch(template, Settings.HoldSpeed, top ? TopHoldY : BottomHoldY, e);
        var ball = hold.GetComponent<Note>();
        if (ball != null) ball.LeaveTimeOffset = seconds;
        HoldShape.Stretch(hold, length - HoldTemplateLength);
        var body = HoldShape.Body(hold);
        if (body != null)
        {
            body.size = new Vector2(length, 1);
            body.offset = new Vector2(length / 2, 2.45f);
        }
        if (top)
        {
            TopCallCount--;
            (topHoldEvent, topHoldSample) = (e, now);
        }
        else
        {
            BottomCallCount--;
            (bottomHoldEvent, bottomHoldSample) = (e, now);
        }
        return true;
    }
}

/// <summary>Notes of this stage's chart the spawner could not make because they were too close to play; the results show the count.</summary>
public sealed class NotesTooClose
{
    public int Count;

    public static NotesTooClose Of(GameEngine engine) => engine.Service<NotesTooClose>();
}
