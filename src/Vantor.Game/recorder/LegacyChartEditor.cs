/*
 * Runs a song editor that records key presses as timed XML elements and plays them back as notes,
 * or an ordinary stage, depending on a mode read once in Awake. Awake prepares the timeline and
 * spawner, Start loads the song list and chart, a mode choice freezes time, and SetStartTime sets
 * the clock's zero point. From then on Update records first and spawns second, both working on the
 * in-memory chart document and the set of elements already spawned. That document, the spawned set
 * and the current song name belong together and must change together. Pausing depends on the time
 * scale, since the start time is not corrected on resume.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Net;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Engine.Xml;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

/// <summary>
/// The older chart editor. Charts are lists of times in seconds since the music started, kept per song in
/// "self_build_song_" + entry + ".xml"; the editor spawns its notes from that file by comparing the elapsed time
/// with each element's time. The player can bring an own MP3 in as the song, mark the current sample with the
/// live key, and edit the key file in its settings mode. With <c>RunSettings.is_original_game_mode</c> the same
/// component runs an ordinary stage of the chosen song instead.
/// </summary>
public sealed class LegacyChartEditor : GameBehaviour, IStageController
{
    /// <summary>
    /// Target of the Tab+O switch when leaving an ordinary stage; from the editor, Retreat goes to
    /// StageSceneName instead.
    /// </summary>
    public const string Scene = "original_self_build_song_scene";
    public const string StageSceneName = "self_build_song_scene";
    public const string SongListFile = "self_build_song_list.xml";
    /// <summary>
    /// The entry's number and audio extension stay in the name, so the chart of "5. Blue.mp3" is
    /// "self_build_song_5. Blue.mp3.xml".
    /// </summary>
    public const string ChartFilePrefix = "self_build_song_";
    /// <summary>
    /// The import entry is recognised by comparing its text with this value, not by its position in
    /// the drop-down.
    /// </summary>
    public const string AddSongOption = ChartRecorder.AddSongOption;
    public const string LiveKey = "j";
    /// <summary>The track the live key marks, in the scene's timeline chart.</summary>
    public const string LiveTrack = "legacy_live_marks";
    /// <summary>
    /// The two results of CreateXml.
    /// </summary>
    public const string Created = "create", AlreadyExists = "already_exist";
    /// <summary>
    /// The x of the hit line in play mode; Spawn places notes to its right by the distance they
    /// still have to travel, and the ordinary spawner is given the same line.
    /// </summary>
    public const float PlayPointX = -4.5f;
    /// <summary>Longest wait for an imported song's copy to land before its clip is loaded.</summary>
    public const float ImportWaitSeconds = 15f;

    public GameObject? PausePanel, PauseButton, PauseToTriangleImg, StartPanel;
    public GameObject? SelectRestartPanel;
    public GameObject? BackgroundVideo;
    public GameObject? BackgroundMusic;
    public GameObject? TopPointInRecorderMode, BottomPointInRecorderMode;
    public GameObject? PlayerObjectInPlayMode, TopPointInPlayMode, BottomPointInPlayMode;
    public GameObject? SelectModeUI, RecorderModeObjects, PlayModeObjects, SettingModeObjects;
    public GameObject? GameManager;
    public Slider? ProgressBarUI;
    /// <summary>
    /// Templates picked by position: 0 to 2 are the tap notes drawn at random, 3 is the obstacle, 4
    /// the preview of a hold being recorded and 5 a hold spawned from the file. Reordering the list
    /// in the scene changes what is spawned.
    /// </summary>
    public List<GameObject> NoteS = new();
    /// <summary>
    /// The value of Time.time at which chart time is zero; times are recorded and notes spawned
    /// relative to it.
    /// </summary>
    public float GameStartTime;
    /// <summary>
    /// Their sum is the tolerance in seconds around a note's time, used by
    /// GenerateRecorderSongFromXml.
    /// </summary>
    public float GenerateRangeTime = 0.01f, GenerateTimeOffset;
    public GameObject? TopHold;
    /// <summary>
    /// StartBuild is set while the hold key is down; IsBuilding is set once the preview for that
    /// press has been made, so it is made once per hold.
    /// </summary>
    public bool StartBuildTopHold, IsBuildingTopHold;
    /// <summary>
    /// The start is chart time at the key press; the holding time grows frame by frame in
    /// HoldPreview and returns to zero when the hold ends or the run restarts.
    /// </summary>
    public float StartHoldTimeOfTop, HoldingTimeOfTop;
    public GameObject? BottomHold;
    public bool StartBuildBottomHold, IsBuildingBottomHold;
    public float StartHoldTimeOfBottom, HoldingTimeOfBottom;
    /// <summary>
    /// The chart of NowSongName in memory. SaveChart writes it whole over the song's file, so an
    /// element missing here is lost at the next save.
    /// </summary>
    public XmlDocument XmlToLoad = XmlFiles.NewDocument();
    public bool IsRecorderMode;
    public Dropdown? SelectSongDropdown;
    public string NowSongName = "";
    public string OriginalSongName = "0. Kestrel_Drift.mp3";
    public AudioClip? OriginalSongClip;
    /// <summary>
    /// The number the next imported song gets. It stays above the highest number in the list, so
    /// entries and their chart files do not collide.
    /// </summary>
    public int SongNum;
    public bool IsOriginalGameMode;
    public GameObject? BackgroundMusicGeneratorControl;
    public GameObject? BackgroundMusicInOriginalGameMode;
    public GameObject? BackgroundMusicGeneratorInOriginalGameMode;
    public AudioSource? PlayerAudio, TopPointAudio, BottomPointAudio;
    public bool HasPaused;
    public ChartPlayer? ChartPlayer;
    public ChartTrack? RecordedTrack;
    /// <summary>The template the scene's timeline player is copied from.</summary>
    public ChartPlayer? BaseChartPlayer;
    /// <summary>Where the editor says what it just did (a song added, a live mark, the chart cleared).</summary>
    public Text? StatusText;

    /// <summary>The music has been started (the start button, or at once in an ordinary stage).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Follows the mode fixed in Awake, and is null when the scene lacks that music object or its
    /// source.
    /// </summary>
    public AudioSource? StageMusicSource => IsOriginalGameMode ? OrdinaryMusic : EditorMusic;

    public bool StageMeterRuns => !HasPaused;

    /// <summary>
    /// These sources and helpers are looked up on each use and may be null, so callers test them
    /// instead of relying on the scene being complete.
    /// </summary>
    private AudioSource? EditorMusic => BackgroundMusic?.GetComponent<AudioSource>();
    private AudioSource? OrdinaryMusic => BackgroundMusicInOriginalGameMode?.GetComponent<AudioSource>();
    private AudioSource? Timeline => ChartPlayer?.audioSource;
    private VideoPlayer? Video => BackgroundVideo?.GetComponent<VideoPlayer>();
    private NoteSpawner? Spawner => BackgroundMusicGeneratorControl?.GetComponent<NoteSpawner>();
    private SongImporter? Importer => GetComponent<SongImporter>();
    private readonly System.Random random = new();

    // Elements already spawned since the music last started: each spawns once, whatever the frame rate.
    private readonly HashSet<XmlNode> spawned = new();
    /// <summary>
    /// Keeps a repeated Tab+Backspace from asking for the end scene twice.
    /// </summary>
    private bool endAsked;

    public string DataFolder => Application.persistentDataPath;
    public string SongListPath => Path.Combine(DataFolder, SongListFile);
    public static string ChartFileName(string entry) => ChartFilePrefix + entry + ".xml";
    public string ChartPath(string entry) => Path.Combine(DataFolder, ChartFileName(entry));

    /// <summary>Seconds since the music last started, on the game clock.</summary>
    public float Elapsed => Time.time - GameStartTime;

    protected override void Awake()
    {
        // Copied once because Tab+O changes the setting while this scene is still running; the
        // rest of the class must go on behaving as the mode it started in.
        IsOriginalGameMode = Settings.IsOriginalGameMode;
        if (BaseChartPlayer != null && BaseChartPlayer.gameObject.IsTemplate)
        {
            // Works on a copy, so loading a chart and song leaves the template as it was.
            ChartPlayer = Instantiate(BaseChartPlayer.gameObject).GetComponent<ChartPlayer>();
            if (ChartPlayer != null)
            {
                ChartPlayer.gameObject.SetActive(true);
                var s = Settings;
                var path = StageLaunch.ChartPath(s.NowSongName, s.NowSongDifficulty);
                // The song is loaded only after its chart; without a chart the stage goes on with
                // a warning and no song from here.
                if (ChartPlayer.LoadChart(path)) ChartPlayer.LoadSong(0, 0);
                else Log.Warn($"legacy editor: no chart \"{path}\"");
            }
        }
        if (Spawner is { } spawner)
        {
            spawner.ChartPlayer = ChartPlayer;
            spawner.PointX = PlayPointX;
            // The editor spawns from its own file.
            spawner.enabled = IsOriginalGameMode;
        }
        // The timeline's object doubles as the ordinary mode's music generator, which Start
        // switches on or off by mode.
        BackgroundMusicGeneratorInOriginalGameMode = ChartPlayer?.gameObject;
        var chart = ChartPlayer?.chart?.charts.FirstOrDefault();
        // Keeps a track that was already assigned, then tries the loaded chart, then a
        // free-standing track, so live marks have somewhere to go even without a chart.
        RecordedTrack ??= chart?.GetOrAddTrack(LiveTrack) ?? new ChartTrack(LiveTrack);
    }

    protected override void Start()
    {
        UpdateSettingsForGame();
        // Silences the menu music for the length of the visit; Retreat and Leave set it back to
        // the player's mute setting.
        foreach (var source in MenuAudioSources()) source.mute = true;
        // An ordinary stage starts at once and returns before the editor's files are touched.
        if (IsOriginalGameMode)
        {
            BackgroundMusicGeneratorInOriginalGameMode?.SetActive(true);
            BackgroundMusic?.SetActive(false);
            SelectModeUI?.SetActive(false);
            SetStartTime();
            return;
        }
        Log.Info("enter_self_build_mode");
        BackgroundMusic?.SetActive(true);
        BackgroundMusicInOriginalGameMode?.SetActive(false);
        BackgroundMusicGeneratorInOriginalGameMode?.SetActive(false);
        SelectModeUI?.SetActive(true);
        PauseButton?.SetActive(false);
        InitCreateKeycodeSettingXml();
        LoadSongList();
        NowSongName = OriginalSongName;
        if (EditorMusic is { } music) music.clip = OriginalSongClip;
        // Creates the chart file before it is loaded, because Record appends to the file on disk
        // and does nothing when there is none.
        CreateXml(ChartPath(NowSongName));
        LoadChartFile(NowSongName);
        Video?.Pause();
        EditorMusic?.Pause();
        if (SelectSongDropdown is { } d)
        {
            // Selects the first entry without raising the change event, since its clip and chart
            // have just been set up by hand.
            d.SetValueWithoutNotify(0);
            if (d.captionText != null) d.captionText.text = NowSongName;
            // Added after the stored songs so that the import entry stands last; LoadSongList has
            // cleared the options before.
            d.options.Add(new Dropdown.OptionData(AddSongOption));
            FitList(d);
        }
    }

    /// <summary>The open list shows up to six entries; it was sized for the options it was made with.</summary>
    private static void FitList(Dropdown d)
    {
        if (d.template is not { } list) return;
        var row = d.rectTransform.sizeDelta.Y;
        // The height is rows times row height plus 8: with rows of 30, nine options give 6 * 30 +
        // 8 = 188, and an empty list still gets one row.
        list.sizeDelta = new Vector2(list.sizeDelta.X, row * Math.Clamp(d.options.Count, 1, 6) + 8);
    }

    /// <summary>
    /// Gives an empty sequence when the menu audio object is not found, so callers can loop without
    /// a test.
    /// </summary>
    private IEnumerable<AudioSource> MenuAudioSources() => Find(MainStageControl.MenuAudioName)?.GetComponents<AudioSource>() ?? Enumerable.Empty<AudioSource>();

    public void UpdateSettingsForGame()
    {
        foreach (var music in new[] { OrdinaryMusic, EditorMusic }) Vantor.Game.Core.SoundLevels.Music(engine, music);
        foreach (var hit in new[] { PlayerAudio, TopPointAudio, BottomPointAudio }) Vantor.Game.Core.SoundLevels.Effect(engine, hit);
    }

    /// <summary>
    /// Loaded for the first note that needs it and then kept, so later notes do not load it again.
    /// </summary>
    private AudioClip? hitClip;

    /// <summary>A note made from the file sounds the player's chosen hit sound at the HIT level when it is hit, as on a stage.</summary>
    private void GiveHitSound(GameObject? note)
    {
        // Show returns null when a template is missing, and a note may have no audio source; both
        // are passed over.
        if (note?.GetComponentInChildren<AudioSource>(true) is not { } source) return;
        hitClip ??= Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + Profile.Settings.HitSound);
        source.clip = hitClip;
        Vantor.Game.Core.SoundLevels.Effect(engine, source);
    }

    // ----- Songs -----

    /// <summary>
    /// The songs kept from earlier visits: every entry of the custom song list whose audio is still in the data
    /// folder, after the song that ships with the editor. The list comes from its template the first time.
    /// </summary>
    private void LoadSongList()
    {
        if (SelectSongDropdown is { } d) d.options.Clear();
        // Counting restarts here; adding the shipped song, which carries number 0, raises it to 1.
        SongNum = 0;
        LoadSongToDropdown(OriginalSongName);
        if (!File.Exists(SongListPath)) CopyXmlFromStreamToPersistent(SongListFile);
        // Tested again because the copy may run as a coroutine and not have landed yet; the list
        // then holds just the shipped song for this visit.
        if (!File.Exists(SongListPath)) return;
        try
        {
            foreach (var node in XmlFiles.Select(XmlFiles.LoadFile(SongListPath), "Root/self_build_song"))
            {
                var entry = node.InnerText.Trim();
                // Skips blank entries, the shipped song already added above, and songs whose audio
                // is gone; their lines stay in the file.
                if (entry.Length == 0 || entry == OriginalSongName || !File.Exists(Path.Combine(DataFolder, entry))) continue;
                // Lifts the counter to the entry's own number, and LoadSongToDropdown then adds
                // one. With "1. A" and "4. B" it goes 1, 2, 4, 5, so the next import becomes
                // number 5.
                if (EntryNumber(entry) is { } n && n >= SongNum) SongNum = n;
                LoadSongToDropdown(entry);
            }
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Log.Warn("legacy editor: the song list cannot be read: " + e.Message);
        }
    }

    private static int? EntryNumber(string entry)
    {
        var dot = entry.IndexOf(". ", StringComparison.Ordinal);
        // Digits alone count before the first ". ": "12. Title" gives 12, while "Song. 2", ". x"
        // and a number too large for an int give null.
        return dot > 0 && int.TryParse(entry.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    public void OnDropdownChangeSong()
    {
        var d = SelectSongDropdown;
        // Guards against a selection outside the list, such as after the options were cleared.
        if (d == null || d.value < 0 || d.value >= d.options.Count) return;
        var option = d.options[d.value].text;
        if (option == AddSongOption)
        {
            var importer = Importer;
            if (importer == null) return;
            // On Windows the picker hands back the name directly; elsewhere it runs over several
            // frames and calls the same method when done. Both ways report a cancelled pick as a
            // null or empty name.
            if (OperatingSystem.IsWindows()) AddSongToDropdownAndXml(importer.LoadSelfSongAndSave("mp3"));
            else StartCoroutine(importer.PickSong("mp3", AddSongToDropdownAndXml));
            return;
        }
        ChooseEntry(option);
    }

    /// <summary>The ADD MP3 button: the drop-down's import entry, chosen.</summary>
    public void AddOwnSong()
    {
        var d = SelectSongDropdown;
        if (d == null) return;
        // Searches from the end, where the import entry is kept.
        var i = d.options.FindLastIndex(o => o.text == AddSongOption);
        if (i < 0) return;
        // Setting the value it already has would not count as a change, so the handler is called
        // directly in that case; otherwise the change event is left to do it.
        if (d.value == i) OnDropdownChangeSong();
        else d.value = i;
    }

    private void ChooseEntry(string entry)
    {
        // Set before the coroutine starts, because LoadImported compares it to find out whether
        // its song is still the chosen one.
        NowSongName = entry;
        if (entry == OriginalSongName)
        {
            if (EditorMusic is { } music) music.clip = OriginalSongClip;
        }
        else if (Importer is { } importer) StartCoroutine(LoadImported(importer, entry));
        // The chart is ready at once, while an imported song's clip may arrive some frames later.
        LoadChartFile(entry);
    }

    /// <summary>The copy of an imported song is written once it is read; its clip is loaded when it is there.</summary>
    private IEnumerator LoadImported(SongImporter importer, string entry)
    {
        var path = Path.Combine(DataFolder, entry);
        var waited = 0f;
        // Counts unscaled time because choosing a mode sets the time scale to zero, and scaled
        // time would then not reach the limit.
        while (!File.Exists(path) && waited < ImportWaitSeconds)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        // Another entry was chosen during the wait; loading this clip now would put the wrong song
        // under that entry's chart.
        if (NowSongName != entry) yield break;
        yield return importer.LoadSongClip(path);
        Status(engine.Strings().Format("legacy.song_is", entry));
    }

    public void LoadSongToDropdown(string? songName)
    {
        // A missing name or drop-down leaves the counter alone, so numbers are used up just for
        // entries really added.
        if (string.IsNullOrEmpty(songName) || SelectSongDropdown == null) return;
        SelectSongDropdown.options.Add(new Dropdown.OptionData(songName));
        SelectSongDropdown.RefreshShownValue();
        SongNum++;
    }

    /// <summary>
    /// A picked song becomes the selected entry ("N. title", N the number its copy was given) with a new "添加歌曲"
    /// after it, is written into the custom song list and gets its chart file; with nothing picked the entry named by
    /// <see cref="NowSongName"/> is selected again.
    /// </summary>
    public void AddSongToDropdownAndXml(string? songName)
    {
        var d = SelectSongDropdown;
        if (d == null) return;
        // Nothing was picked: the import entry is selected at this point, so the selection goes
        // back to the current song, without an event that would reload its chart.
        if (string.IsNullOrEmpty(songName))
        {
            for (var i = 0; i < d.options.Count; i++)
                if (d.options[i].text == NowSongName) d.SetValueWithoutNotify(i);
            return;
        }
        // Takes the number before it is raised below: with SongNum at 5 and "Blue.mp3" picked, the
        // entry is "5. Blue.mp3" and the next import gets 6. LoadImported looks for the audio
        // under exactly this name.
        var entry = SongNum.ToString(CultureInfo.InvariantCulture) + ". " + songName;
        // The selected import entry is renamed in place, so the selection already points at the
        // new song; a fresh import entry follows it.
        if (d.value >= 0 && d.value < d.options.Count) d.options[d.value].text = entry;
        if (d.captionText != null) d.captionText.text = entry;
        d.options.Add(new Dropdown.OptionData(AddSongOption));
        FitList(d);
        SongNum++;
        AddElementIntoXml(SongListPath, "self_build_song", entry);
        CreateXml(ChartPath(entry));
        Status(engine.Strings().Format("legacy.added", entry));
        // Comes last, when the chart file exists and can be loaded.
        ChooseEntry(entry);
    }

    /// <summary>The entry's chart file becomes the document the editor records into and spawns from.</summary>
    private void LoadChartFile(string entry)
    {
        // The set holds nodes of the document being replaced, which mean nothing in the next one.
        spawned.Clear();
        var path = ChartPath(entry);
        try
        {
            if (File.Exists(path))
            {
                XmlFiles.LoadFileInto(XmlToLoad, path);
                return;
            }
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: the chart of \"{entry}\" cannot be read: {e.Message}");
        }
        // Reached when the file is missing or unreadable; the previous song's elements must not
        // stay behind under the new name.
        XmlToLoad = EmptyChart();
    }

    /// <summary>
    /// Gives the document its Root element, which recording, spawning and saving need: they do
    /// nothing without a document element, and FinishGeneration assumes there is one.
    /// </summary>
    private static XmlDocument EmptyChart()
    {
        var doc = XmlFiles.NewDocument();
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF-8", null));
        doc.AppendChild(doc.CreateElement("Root"));
        return doc;
    }

    // ----- Files -----

    public string CreateXml(string xmlPath)
    {
        // An existing file is left untouched, so opening a song again keeps its recorded notes.
        if (File.Exists(xmlPath)) return AlreadyExists;
        try
        {
            XmlFiles.Save(EmptyChart(), xmlPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: cannot create {xmlPath}: {e.Message}");
        }
        return Created;
    }

    /// <summary>
    /// Reads the file afresh, appends one element under its root and writes it back. XmlToLoad is
    /// not changed here, so Record adds the same element there itself.
    /// </summary>
    public void AddElementIntoXml(string xmlPath, string newElementName, string newElementContent)
    {
        if (!File.Exists(xmlPath)) return;
        try
        {
            var doc = XmlFiles.LoadFile(xmlPath);
            if (doc.DocumentElement is not { } root) return;
            XmlFiles.AppendElement(root, newElementName, newElementContent);
            XmlFiles.Save(doc, xmlPath);
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: cannot add to {xmlPath}: {e.Message}");
        }
    }

    public void InitCreateKeycodeSettingXml()
    {
        // Copied just when there is none, so keys the player has changed survive later visits.
        if (!File.Exists(Path.Combine(DataFolder, EditorKeyBinding.FileName))) CopyXmlFromStreamToPersistent(EditorKeyBinding.FileName);
    }

    /// <summary>Copies a template from the assets' "Xml/" folder into the data folder (at once from a plain folder).</summary>
    public void CopyXmlFromStreamToPersistent(string xmlName)
    {
        var from = Path.Combine(Application.assetsPath, "Xml", xmlName);
        var to = Path.Combine(DataFolder, xmlName);
        if (File.Exists(from))
        {
            try
            {
                // Refuses to replace an existing file; that case raises an IOException and ends in
                // the warning below.
                File.Copy(from, to, overwrite: false);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"legacy editor: cannot copy {xmlName}: {e.Message}");
                return;
            }
        }
        // Without a plain file at that path the template is fetched through a request, so the copy
        // may not exist yet when this method returns.
        StartCoroutine(DownloadFileFromTo(from, to));
    }

    public IEnumerator DownloadFileFromTo(string fromPath, string toPath)
    {
        using var request = NetRequest.Get(fromPath, NetRequest.DataLimit);
        request.Send(this);
        while (!request.isDone) yield return null;
        Log.Info($"legacy editor: copy of {fromPath}: {(request.isSuccess ? "done" : request.error)}");
        // Writing starts after the whole download has succeeded, so a failed request leaves no
        // partial file.
        if (!request.isSuccess) yield break;
        try
        {
            File.WriteAllBytes(toPath, request.data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: cannot write {toPath}: {e.Message}");
        }
    }

    // ----- Modes -----

    public void SelectRecorderMode() => EnterMode(record: true);

    public void SelectPlaySongMode() => EnterMode(record: false);

    private void EnterMode(bool record)
    {
        IsRecorderMode = record;
        SelectModeUI?.SetActive(false);
        PlayModeObjects?.SetActive(!record);
        SettingModeObjects?.SetActive(false);
        RecorderModeObjects?.SetActive(record);
        StartPanel?.SetActive(true);
        // Holds the stage still behind the start panel until SetStartTime sets the scale back to
        // 1.
        Time.timeScale = 0;
    }

    /// <summary>
    /// Unlike the other two modes this one does not wait for the start button: time runs and the
    /// video plays, but the song is muted until SetStartTime unmutes it.
    /// </summary>
    public void SelectSettingMode()
    {
        SelectModeUI?.SetActive(false);
        RecorderModeObjects?.SetActive(false);
        PlayModeObjects?.SetActive(false);
        SettingModeObjects?.SetActive(true);
        PauseButton?.SetActive(true);
        Time.timeScale = 1;
        Video?.Play();
        if (EditorMusic is { } music) music.mute = true;
    }

    public void SetStartTime()
    {
        PauseButton?.SetActive(true);
        StartPanel?.SetActive(false);
        Time.timeScale = 1;
        Video?.Play();
        var lead = Settings.DelayTime;
        if (!IsOriginalGameMode && EditorMusic is { } music)
        {
            music.mute = false;
            music.time = 0;
            // The song begins one lead after chart time zero, so an element's time is song
            // position plus lead: with a lead of 2, a note at 5 falls on second 3 of the song.
            music.PlayDelayed(lead);
        }
        // The ordinary music's starter sets the timeline and the music going when it wakes, and again on a restart.
        if (IsOriginalGameMode && BackgroundMusicInOriginalGameMode is { } ordinary)
        {
            if (!ordinary.activeSelf) ordinary.SetActive(true);
            else ordinary.GetComponent<MusicController>()?.MusicPlayFromBegin();
        }
        // Starts chart time again from zero; with the set emptied below, the whole chart,
        // including notes recorded in the last run, can spawn again.
        GameStartTime = Time.time;
        spawned.Clear();
        IsStarted = true;
        HasPaused = false;
    }

    // ----- Every frame -----

    protected override void Update()
    {
        if (IsOriginalGameMode)
        {
            if (ProgressBarUI != null && OrdinaryMusic is { } music && music.clip is { } clip)
            {
                // One named song is measured against a fixed length instead of its clip's; the
                // test below avoids dividing by zero.
                var length = clip.name == MainStageControl.FixedLengthSong ? MainStageControl.FixedLengthSeconds : clip.length;
                if (length > 0) ProgressBarUI.value = music.time / length;
            }
        }
        else if (IsStarted && !HasPaused)
        {
            if (IsRecorderMode)
            {
                if (Input.GetKeyDown(LiveKey)) AddEventIntoChart();
                // Must come before the spawning call: it marks a note recorded in this frame as
                // spawned, and otherwise the note would appear a second time at once.
                SaveRecorderSongIntoXml();
            }
            GenerateRecorderSongFromXml();
            if (ProgressBarUI != null && EditorMusic is { clip: { length: > 0 } clip } m) ProgressBarUI.value = m.time / clip.length;
        }
        HoldPreview(top: true);
        HoldPreview(top: false);

        var tab = Input.GetKey("tab");
        // Escape alone toggles pause. The frame test ignores a press that already changed the
        // pause state this frame, and without a started run there is nothing to pause.
        if (Input.GetKeyDown("escape") && !tab && IsStarted && pauseChangedFrame != Time.frameCount)
        {
            if (HasPaused) Resume();
            else Pause();
        }
        // With Tab held, Escape pauses and asks about a restart; in an ordinary stage
        // ShowRestartPanel restarts straight away.
        if (tab && Input.GetKeyDown("escape"))
        {
            Pause();
            ShowRestartPanel();
        }
        if (tab && Input.GetKeyDown("backspace") && !endAsked)
        {
            endAsked = true;
            GameManager?.GetComponent<ScoreKeeper>()?.ToEndScene();
        }
        if (tab && Input.GetKeyDown("o"))
        {
            // The setting is changed before the scene is, as the next Awake reads it. Retreat
            // still goes by the mode this scene started in.
            Settings.Choose(originalMode: !Settings.IsOriginalGameMode);
            Retreat(Scene);
        }
    }

    /// <summary>The live key: an event at the current sample of the song being edited, with no lead-time shift.</summary>
    public void AddEventIntoChart()
    {
        // Falls back to the timeline's sample, then to 0, when there is no editor music. Start and
        // end are the same sample, which makes the mark a point; it goes into the track and this
        // method writes no file.
        var sample = EditorMusic?.timeSamples ?? ChartPlayer?.GetCurrentSample() ?? 0;
        var e = ChartEvent.WithInt(sample, sample, 0);
        RecordedTrack?.AddEvent(e);
        Log.Info("legacy editor: live mark at sample " + sample.ToString(CultureInfo.InvariantCulture));
        Status(engine.Strings().Format("legacy.live_mark_at", ChartRecorder.SampleText(sample)));
    }

    // ----- Recording -----

    private static string Seconds(float t) => t.ToString(CultureInfo.InvariantCulture);

    public void SaveRecorderSongIntoXml()
    {
        var s = Settings;
        // Read once, so everything pressed in the same frame is recorded with the same time.
        var t = Elapsed;
        // Two of the upper keys pressed in one frame still make a single note.
        if (s.KeycodeControlToUp.Any(Pressed))
        {
            Show(random.Next(3), MarkerAt(TopPointInRecorderMode, 2.5f));
            Record("top_skillball", t);
        }
        if (s.KeycodeControlToDown.Any(Pressed))
        {
            Show(random.Next(3), MarkerAt(BottomPointInRecorderMode, -0.5f));
            Record("bottom_skillball", t);
        }
        if (Pressed(s.KeycodeControlToPlaceObstacle))
        {
            Show(3, new Vector3(MarkerAt(BottomPointInRecorderMode, -0.5f).X, -1, 0));
            Record("ground_obstacle", t);
        }
        if (Pressed(s.KeycodeControlToBuildTopHold)) StartHold(top: true, t);
        if (Pressed(s.KeycodeControlToBuildBottomHold)) StartHold(top: false, t);
        // Releases are handled after presses, so a key pressed and released within one frame still
        // closes its hold.
        if (Released(s.KeycodeControlToBuildTopHold)) EndHold(top: true);
        if (Released(s.KeycodeControlToBuildBottomHold)) EndHold(top: false);
    }

    /// <summary>
    /// An empty key name means no key is assigned and counts as not pressed.
    /// </summary>
    private bool Pressed(string key) => key.Length > 0 && Input.GetKeyDown(key);

    private bool Released(string key) => key.Length > 0 && Input.GetKeyUp(key);

    /// <summary>
    /// Uses the scene's marker, or a fixed recording position at the given lane height when there
    /// is none.
    /// </summary>
    private static Vector3 MarkerAt(GameObject? marker, float laneY) =>
        marker != null ? marker.transform.position : new Vector3(ChartRecorder.RecordPointX, laneY, 0);

    /// <summary>
    /// Returns null when the template list is too short or has a gap, so a missing template costs
    /// the visual but not the recording.
    /// </summary>
    private GameObject? Show(int template, Vector3 at) =>
        template < NoteS.Count && NoteS[template] != null ? Instantiate(NoteS[template], at, Vector3.Zero) : null;

    /// <summary>
    /// A single note goes on disk at once (as it always has) and into the document in memory, so the document stays
    /// what the file holds and a hold saved later keeps it. It has been seen: it does not spawn again this run.
    /// </summary>
    private void Record(string element, float t)
    {
        var path = ChartPath(NowSongName);
        AddElementIntoXml(path, element, Seconds(t));
        // The set must be given the node of the document in memory, because the spawning loop
        // walks that document; the one written to disk is a different object.
        if (XmlToLoad.DocumentElement is { } root) spawned.Add(XmlFiles.AppendElement(root, element, Seconds(t)));
    }

    private void StartHold(bool top, float t)
    {
        if (top)
        {
            StartBuildTopHold = true;
            StartHoldTimeOfTop = t;
        }
        else
        {
            StartBuildBottomHold = true;
            StartHoldTimeOfBottom = t;
        }
    }

    private void HoldPreview(bool top)
    {
        if (!(top ? StartBuildTopHold : StartBuildBottomHold)) return;
        var dt = Time.deltaTime;
        // The frame of the press is counted, as this runs after recording in Update; the frame of
        // the release is not, because EndHold has cleared the flag by then.
        var held = top ? HoldingTimeOfTop += dt : HoldingTimeOfBottom += dt;
        var preview = top ? TopHold : BottomHold;
        var speed = Settings.HoldSpeed;
        if (!(top ? IsBuildingTopHold : IsBuildingBottomHold))
        {
            if (top) IsBuildingTopHold = true;
            else IsBuildingBottomHold = true;
            var m = MarkerAt(top ? TopPointInRecorderMode : BottomPointInRecorderMode, top ? 2.5f : -0.5f);
            // Hold templates sit 2.5 below the marker: markers at 2.5 and -0.5 give 0 and -3, the
            // heights Spawn uses in play mode.
            preview = Show(4, new Vector3(m.X, m.Y - 2.5f, m.Z));
            if (top) TopHold = preview;
            else BottomHold = preview;
            // Keeps the note's own behaviour from acting on the preview while it is being drawn;
            // EndHold switches it on again.
            if (preview?.GetComponent<Note>() is { } ball) ball.enabled = false;
            // Takes off the template's own length so the body starts at zero and then shows just
            // the time held: at speed 10, half a second makes it 5 long.
            if (preview != null) HoldShape.Stretch(preview, -NoteSpawner.HoldTemplateLength);
        }
        if (preview == null) return;
        // The body grows by what was held this frame and the head runs ahead of the marker, as the recorder's does.
        HoldShape.Stretch(preview, dt * speed);
        preview.transform.Translate(-dt * speed, 0);
        _ = held;
    }

    private void EndHold(bool top)
    {
        // Ignores a release with no open hold, such as when a restart dropped the hold while its
        // key was still down.
        if (!(top ? StartBuildTopHold : StartBuildBottomHold)) return;
        var preview = top ? TopHold : BottomHold;
        var start = top ? StartHoldTimeOfTop : StartHoldTimeOfBottom;
        var held = top ? HoldingTimeOfTop : HoldingTimeOfBottom;
        // The values were copied above because this reset clears them for the next press.
        if (top) (StartBuildTopHold, IsBuildingTopHold, HoldingTimeOfTop) = (false, false, 0);
        else (StartBuildBottomHold, IsBuildingBottomHold, HoldingTimeOfBottom) = (false, false, 0);
        if (preview?.GetComponent<Note>() is { } ball) ball.enabled = true;
        if (XmlToLoad.DocumentElement is not { } root) return;
        // Holds keep their times in attributes, not in text: pressed at 4 and held for 1.5 gives
        // start_hold_time "4" and holding_time "1.5". The node is marked as spawned because the
        // preview has already shown it.
        spawned.Add(XmlFiles.AppendElement(root, top ? "top_xue_qing" : "bottom_xue_qing", null,
            ("start_hold_time", Seconds(start)), ("holding_time", Seconds(held))));
        SaveChart();
    }

    private void SaveChart()
    {
        try
        {
            // The document and the file name must belong to the same song; ChooseEntry switches
            // both, and FinishGeneration checks the name before it saves.
            XmlFiles.Save(XmlToLoad, ChartPath(NowSongName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("legacy editor: cannot save the chart: " + e.Message);
        }
    }

    // ----- Spawning from the file -----

    /// <summary>
    /// Each element spawns once, in the first frame its window is reached (W = range + offset around its time), and
    /// is placed by how far into the window that frame fell, so it arrives at the time written in the file.
    /// </summary>
    public void GenerateRecorderSongFromXml()
    {
        if (XmlToLoad.DocumentElement is not { } root) return;
        var w = GenerateRangeTime + GenerateTimeOffset;
        var e = Elapsed;
        var lead = Settings.DelayTime;
        foreach (XmlNode node in root.ChildNodes)
        {
            // Passes over comments and other non-element nodes as well as what has already
            // spawned. The loop changes the set but not the document, which must not change while
            // it is being walked.
            if (node is not XmlElement el || spawned.Contains(el)) continue;
            var hold = el.Name is "top_xue_qing" or "bottom_xue_qing";
            if (!hold && el.Name is not ("top_skillball" or "bottom_skillball" or "ground_obstacle")) continue;
            // An element without a readable time is passed over without stopping the rest of the
            // chart.
            if (!TryTime(hold ? el.GetAttribute("start_hold_time") : el.InnerText, out var t)) continue;
            // Holds, and every note in play mode, spawn a lead early so they reach the line at their time.
            var early = hold || !IsRecorderMode;
            // In play mode with a lead of 2 and a tolerance of 0.01, a note at 5 is due at 3 and
            // spawns in the first frame at or after 2.99. A tap note being recorded is due at 5
            // itself.
            var due = early ? t - lead : t;
            if (e < due - w) continue;
            // Marked before the lateness test, so an element whose time has already passed, as
            // after a chart is swapped during a run, is dropped once and not looked at again.
            spawned.Add(el);
            if (e > t + w) continue;
            Spawn(el, t, hold);
        }
    }

    /// <summary>
    /// Tries the invariant form that Seconds writes, then the player's own culture, so "1,5" is
    /// still read where the comma is the decimal sign.
    /// </summary>
    private static bool TryTime(string text, out float t) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out t)
        || float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out t);

    private void Spawn(XmlElement el, float t, bool hold)
    {
        var s = Settings;
        // Seconds left until the note's time. Distance is this times speed, which evens out late
        // frames: at speed 10, a frame 0.03 s late places the note 0.3 closer.
        var ahead = t - Elapsed;
        var dueAt = GameStartTime + t;
        if (hold)
        {
            // A missing or unreadable holding time leaves h at 0, which gives a hold of no length.
            TryTime(el.GetAttribute("holding_time"), out var h);
            var top = el.Name == "top_xue_qing";
            Vector3 at;
            if (IsRecorderMode)
            {
                var m = MarkerAt(top ? TopPointInRecorderMode : BottomPointInRecorderMode, top ? 2.5f : -0.5f);
                at = new Vector3(m.X + ahead * s.HoldSpeed, m.Y - 2.5f, m.Z);
            }
            else at = new Vector3(PlayPointX + ahead * s.HoldSpeed, top ? 0 : -3, 0);
            var note = Show(5, at);
            if (note == null) return;
            GiveHitSound(note);
            var length = h * s.HoldSpeed;
            // Stretch changes the length by the given amount, so the template's length is
            // subtracted to end at exactly holding time times speed.
            HoldShape.Stretch(note, length - NoteSpawner.HoldTemplateLength);
            if (!IsRecorderMode && HoldShape.Body(note) is { } body)
            {
                // The body reaches from the head to the right: a length of 12 needs size 12 and
                // offset 6 to cover 0 to 12.
                body.size = new Vector2(length, 1);
                body.offset = new Vector2(length / 2, 2.45f);
            }
            if (note.GetComponent<Note>() is { } ball)
            {
                ball.enabled = true;
                // Hands the note its duration in seconds, next to the due time on the game clock.
                ball.LeaveTimeOffset = h;
                ball.SetDue(dueAt);
            }
            return;
        }
        var obstacle = el.Name == "ground_obstacle";
        var topNote = el.Name == "top_skillball";
        Vector3 place;
        // While recording, tap notes appear right on the marker because they spawn at their own
        // time. In play mode they start away from the line: at speed 10 with 2 s left, a tap
        // starts at -4.5 + 20 = 15.5 and an obstacle 16.5 further right.
        if (IsRecorderMode)
            place = obstacle ? new Vector3(12, -1, 0) : MarkerAt(topNote ? TopPointInRecorderMode : BottomPointInRecorderMode, topNote ? 2.5f : -0.5f);
        else
            place = new Vector3((obstacle ? PlayPointX + 16.5f : PlayPointX) + ahead * s.BallSpeed, obstacle ? -1 : topNote ? 2.5f : -0.5f, 0);
        var spawnedNote = Show(obstacle ? 3 : random.Next(3), place);
        if (!obstacle) GiveHitSound(spawnedNote);
        // Recording mode gives tap notes and obstacles no due time; holds get theirs in both
        // modes.
        if (!IsRecorderMode && spawnedNote?.GetComponent<Note>() is { } tap) tap.SetDue(dueAt);
    }

    // ----- Pause, restart, leave -----

    // The open panel's own Escape (the kit's) and this one's must not both toggle in one frame.
    private int pauseChangedFrame = -1;

    /// <summary>
    /// May be called while already paused, as Tab+Escape does; it then repeats the same settings.
    /// </summary>
    public void Pause()
    {
        pauseChangedFrame = Time.frameCount;
        SetStage(false);
        HasPaused = true;
        Time.timeScale = 0;
        PausePanel?.SetActive(true);
        PauseToTriangleImg?.SetActive(true);
        Video?.Pause();
        EditorMusic?.Pause();
        OrdinaryMusic?.Pause();
        Timeline?.Pause();
    }

    public void Resume()
    {
        if (!HasPaused) return;
        pauseChangedFrame = Time.frameCount;
        // Cleared together with the time scale below; Update neither records nor spawns in the
        // editor while it is set.
        HasPaused = false;
        PausePanel?.SetActive(false);
        SelectRestartPanel?.SetActive(false);
        PauseToTriangleImg?.SetActive(false);
        SetStage(true);
        Time.timeScale = 1;
        Video?.Play();
        // Wakes just the sources that report being paused, so one that was stopped or not yet
        // playing is not touched.
        foreach (var source in new[] { EditorMusic, OrdinaryMusic, Timeline })
            if (source is { isPaused: true }) source.UnPause();
    }

    /// <summary>
    /// Switches the runner and the two hit points off for a pause and back on afterwards; objects
    /// missing from the scene are passed over.
    /// </summary>
    private void SetStage(bool on)
    {
        if (PlayerObjectInPlayMode?.GetComponent<Runner>() is { } p) p.enabled = on;
        foreach (var point in new[] { TopPointInPlayMode, BottomPointInPlayMode })
            if (point?.GetComponent<HitPoint>() is { } c) c.enabled = on;
    }

    public void ShowRestartPanel()
    {
        if (!IsOriginalGameMode)
        {
            // The choice stands on its own over the frozen stage; cancelling it resumes.
            PausePanel?.SetActive(false);
            SelectRestartPanel?.SetActive(true);
        }
        else Restart(false);
    }

    public void Restart(bool clearXmlData)
    {
        if (clearXmlData && XmlToLoad.DocumentElement is { } root)
        {
            // Empties the root but keeps it, so recording can go on in the same document;
            // SetStartTime later clears the nodes remembered as spawned.
            root.RemoveAll();
            SaveChart();
            Status(engine.Strings().Format("legacy.chart_cleared"));
        }
        if (IsOriginalGameMode)
        {
            Time.timeScale = 1;
            // An ordinary stage starts over by loading its scene again, so the resets below are
            // needed for the editor alone.
            SceneManager.LoadScene(StageSceneName);
            return;
        }
        SelectRestartPanel?.SetActive(false);
        PausePanel?.SetActive(false);
        foreach (var source in new[] { EditorMusic, OrdinaryMusic, Timeline })
            if (source != null)
            {
                source.Stop();
                source.time = 0;
            }
        if (Video is { } video) video.time = 0.1;
        // Clears the notes left over from the last run, but spares the templates, which Show still
        // copies from.
        foreach (var tag in new[] { "SkillBall", "Item", "Obstacle", "Enemy", "Boss" })
            foreach (var go in FindGameObjectsWithTag(tag))
                if (!go.IsTemplate) Destroy(go);
        if (GameManager?.GetComponent<ScoreKeeper>() is { } keeper)
        {
            keeper.ComBoNum = keeper.ScoreNum = keeper.MaxCombo = 0;
            keeper.SkillNum = keeper.CurSkill = 0;
            keeper.PerfectCount = keeper.GreatCount = keeper.MissCount = 0;
            if (keeper.ComboUI != null) keeper.ComboUI.text = "0";
            if (keeper.ScoreUI != null) keeper.ScoreUI.text = "0";
        }
        // A hold still open is dropped without being saved, and its key's later release finds no
        // flag and does nothing.
        StartBuildTopHold = StartBuildBottomHold = false;
        IsBuildingTopHold = IsBuildingBottomHold = false;
        HoldingTimeOfTop = HoldingTimeOfBottom = 0;
        // Undoes what Pause switched off, as a restart usually comes out of the paused state and
        // does not pass through Resume.
        SetStage(true);
        StartPanel?.SetActive(true);
        SetStartTime();
    }

    public void Retreat(string retreatToScene)
    {
        // The time scale may be zero from a pause, and the next scene must not begin frozen.
        Time.timeScale = 1;
        // The given scene counts for an ordinary stage alone; the editor goes to StageSceneName
        // whatever is passed. Leave is the way to a freely chosen scene.
        SceneManager.LoadScene(IsOriginalGameMode ? retreatToScene : StageSceneName);
        foreach (var source in MenuAudioSources()) source.mute = Settings.IsMute;
    }

    /// <summary>The editor's way out to another scene, whichever mode it runs in.</summary>
    public void Leave(string scene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(scene);
        foreach (var source in MenuAudioSources()) source.mute = Settings.IsMute;
    }

    /// <summary>
    /// A larger offset widens the window at both ends: notes spawn earlier, and late ones are
    /// accepted for longer. It takes effect in the next frame.
    /// </summary>
    public void SliderChangeGenerateTimeOffset(Slider slider) => GenerateTimeOffset = slider.value;

    // ----- Generated from the music -----

    /// <summary>The running generation, if any.</summary>
    public Generate.GenerationJob? Generation { get; private set; }

    /// <summary>
    /// GENERATE: a normal chart made from the chosen entry's audio replaces its chart file (times from START, the
    /// song heard from 2 s after it), with the progress in the status line.
    /// </summary>
    public void GenerateFromAudio()
    {
        // One generation at a time, and none without a loaded clip, as when an imported song is
        // still being copied.
        if (Generation is { Done: false } || EditorMusic?.clip is not { } clip) return;
        // Remembered because the player may choose another song before the job is done.
        var entry = NowSongName;
        Generation = new Generate.GenerationJob(clip, "legacy", ["normal"]);
        StartCoroutine(FinishGeneration(Generation, entry));
    }

    private IEnumerator FinishGeneration(Generate.GenerationJob job, string entry)
    {
        yield return job.Wait(p => GenerateStatus(engine.Strings().Format("recorder.generating", (int)Math.Round(p * 100))));
        if (job.Result?.Charts.FirstOrDefault() is not { } made)
        {
            GenerateStatus((job.NoBeat ? engine.Strings().Format("recorder.generate_no_beat") : engine.Strings().Format("recorder.generate_failed", job.Error ?? "no chart")));
            yield break;
        }
        // The result is dropped if the selection has moved on; saving it now would replace the
        // other song's chart.
        if (NowSongName != entry) yield break;
        var doc = EmptyChart();
        var root = doc.DocumentElement!;
        const float Lead = 2f;
        // Turns a sample into chart time: at a frequency of 44100, sample 88200 is second 2 of the
        // song and is written as 4.
        string At(int sample) => Seconds(sample / (float)made.Chart.frequency + Lead);
        foreach (var e in made.Chart.GetTrack("legacyBall").GetAllEvents())
        {
            var code = e.GetIntValue();
            // The code picks the lane: 0 to 9 is bottom, 10 to 19 top, and 20 to 29 writes a note
            // in both at the same time. Other codes write nothing.
            if (code is >= 10 and <= 19 or >= 20 and <= 29) XmlFiles.AppendElement(root, "top_skillball", At(e.startSample));
            if (code is >= 0 and <= 9 or >= 20 and <= 29) XmlFiles.AppendElement(root, "bottom_skillball", At(e.startSample));
        }
        foreach (var e in made.Chart.GetTrack("legacyObstacle").GetAllEvents()) XmlFiles.AppendElement(root, "ground_obstacle", At(e.startSample));
        // A value of 1 is a top hold and other values a bottom one. The duration is a plain
        // difference without the lead: 66150 samples at 44100 are 1.5 s.
        foreach (var e in made.Chart.GetTrack("legacyBar").GetAllEvents())
            XmlFiles.AppendElement(root, e.GetIntValue() == 1 ? "top_xue_qing" : "bottom_xue_qing", null,
                ("start_hold_time", At(e.startSample)), ("holding_time", Seconds((e.endSample - e.startSample) / (float)made.Chart.frequency)));
        XmlToLoad = doc;
        // The remembered nodes belong to the replaced document; the new one must be in place
        // before SaveChart writes it.
        spawned.Clear();
        SaveChart();
        GenerateStatus(engine.Strings().Format("legacy.generated", entry, engine.Strings()["difficulty." + made.Difficulty], made.Notes,
            Vantor.Rules.Charts.ChartRating.Label(Vantor.Rules.Charts.ChartRating.Of(made.Chart, "legacy"))));
    }

    /// <summary>Where the mode panel shows the generation's progress and result.</summary>
    public Text? GenerateStatusText;

    private void GenerateStatus(string text)
    {
        // Falls back to the general status line when the mode panel has no text of its own.
        if (GenerateStatusText != null) GenerateStatusText.text = text;
        else Status(text);
    }

    private void Status(string text)
    {
        if (StatusText != null) StatusText.text = text;
    }
}
