using System.Collections;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Recorder.Generate;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

/// <summary>GENERATE: the chosen song's chart made from its audio, then opened in edit mode as a recorded one would be.</summary>
public sealed partial class ChartRecorder
{
    /// <summary>Where the mode panel shows the generation's progress.</summary>
    public Text? GenerateStatusText;

    /// <summary>The running generation, if any.</summary>
    public GenerationJob? Generation { get; private set; }

    public void GenerateFromAudio()
    {
        if (Generation is { Done: false }) return;
        var clip = ChartPlayer?.clip;
        var song = Settings.NowSongName;
        var difficulty = Settings.NowSongDifficulty;
        if (clip == null || song.Length == 0)
        {
            GenerateStatus(engine.Strings().Format("recorder.generate_failed", "no song"));
            return;
        }
        Generation = new GenerationJob(clip, song, [difficulty]);
        StartCoroutine(FinishGeneration(Generation, song, difficulty));
    }

    private IEnumerator FinishGeneration(GenerationJob job, string song, string difficulty)
    {
        yield return job.Wait(p => GenerateStatus(engine.Strings().Format("recorder.generating", (int)Math.Round(p * 100))));
        if (job.Result?.Charts.FirstOrDefault() is not { } made)
        {
            GenerateStatus((job.NoBeat ? engine.Strings().Format("recorder.generate_no_beat") : engine.Strings().Format("recorder.generate_failed", job.Error ?? "no chart")));
            yield break;
        }
        if (Settings.NowSongName != song) yield break; // the player moved on
        var tracks = new[] { NoteTrack, HoldTrack, ObstacleTrack, BossAttackTrack, StageTrack }.OfType<ChartTrack>().ToList();
        var before = tracks.Select(t => (t, t.GetAllEvents().ToList())).ToList();
        var after = tracks.Select(t => (t, made.Chart.GetTrack(t.id).GetAllEvents().Select(e => e.Clone()).ToList())).ToList();
        void Put(List<(ChartTrack Track, List<ChartEvent> Events)> state)
        {
            foreach (var (t, events) in state)
            {
                t.RemoveAllEvents();
                foreach (var e in events) t.AddEvent(e);
            }
            RefreshEditView();
        }
        Put(after);
        History.Done("recorder.did.generated", () => Put(before), () => Put(after));
        GenerateStatus("");
        // Edit mode at the song's start, in play mode: PLAY FROM HERE (or the big play mark) plays the chart judged,
        // as a stage, rather than recording over it.
        EnterMode(record: false);
        StartPanel?.SetActive(false);
        PauseButton?.SetActive(true);
        Time.timeScale = 1;
        EnterEditModeAndUpdateSliderValue();
        Status(engine.Strings().Format("recorder.generated", made.Notes, ChartRating.Label(ChartRating.Of(made.Chart, song))));
    }

    private void GenerateStatus(string text)
    {
        if (GenerateStatusText != null) GenerateStatusText.text = text;
    }
}
