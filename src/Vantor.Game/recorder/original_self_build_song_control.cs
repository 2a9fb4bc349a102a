/*
 * Runs a chart editor in which the player records notes over a song and plays them back or, by a
 * setting read in Awake, an ordinary stage. Awake wires the timeline, Start prepares the song list
 * and chart file, choosing a mode freezes the clock, and Set_Start_Time sets the zero from which
 * note times are counted. While the editor runs, Update first records key presses and then spawns
 * due notes; both work on xml_to_load, the in-memory copy of the chart file belonging to
 * now_song_name. The spawned set holds nodes of that document, so it is cleared when a chart is
 * loaded and when the clock restarts. Pausing freezes the game clock along with the music, so note
 * times do not run on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Vantor.Engine;
using Vantor.Engine.Net;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Engine.Xml;
using Vantor.Game.Core;
using Vantor.Game.Lang;
using Vantor.Game.Stage;

namespace Vantor.Game.Recorder;

/// <summary>
/// The older chart editor. Charts are lists of times in seconds since the music started, kept per song in
/// "self_build_song_" + entry + ".xml"; the editor spawns its notes from that file by comparing the elapsed time
/// with each element's time. The player can bring an own MP3 in as the song, mark the current sample with the
/// live key, and edit the key file in its settings mode. With <c>RunSettings.is_original_game_mode</c> the same
/// component runs an ordinary stage of the chosen song instead.
/// </summary>
public sealed class original_self_build_song_control : GameBehaviour, IStageController
{
    public const string Scene = "original_self_build_song_scene";
    public const string StageSceneName = "self_build_song_scene";
    public const string SongListFile = "self_build_song_list.xml";
    public const string ChartFilePrefix = "self_build_song_";
    public const string AddSongOption = self_build_song_control.AddSongOption;
    public const string LiveKey = "j";
    /// <summary>The track the live key marks, in the scene's timeline chart.</summary>
    public const string LiveTrack = "legacy_live_marks";
    /// <summary>
    /// Create_xml's answers. Created means only that no file was there at the call; a save that
    /// fails is logged and gives the same answer.
    /// </summary>
    public const string Created = "create", AlreadyExists = "already_exist";
    public const float PlayPointX = -4.5f;
    /// <summary>Longest wait for an imported song's copy to land before its clip is loaded.</summary>
    public const float ImportWaitSeconds = 15f;

    public GameObject? pause_panel, pause_button, pause_to_triangle_img, start_panel;
    public GameObject? select_restart_panel;
    public GameObject? background_video;
    public GameObject? background_music;
    public GameObject? top_point_in_self_build_mode, bottom_point_in_self_build_mode;
    public GameObject? player_object_in_play_mode, top_point_in_play_mode, bottom_point_in_play_mode;
    public GameObject? select_mode_UI, self_build_mode_objects, play_mode_objects, setting_mode_objects;
    public GameObject? game_manager;
    public Slider? progress_bar_UI;
    /// <summary>
    /// Templates picked by index: 0 to 2 are tap notes, one of which is drawn at random, 3 is the
    /// obstacle, 4 the preview of a hold being recorded and 5 a hold made from the file. Reordering
    /// the list changes what gets spawned.
    /// </summary>
    public List<GameObject> skillBalls = new();
    /// <summary>
    /// The game-clock time at which Elapsed is zero, set by Set_Start_Time. Adding a note's file
    /// time to it gives the moment handed to SetDue.
    /// </summary>
    public float game_start_time;
    /// <summary>
    /// Their sum is the half-width W of the spawn window in seconds. With 0.01 and an offset of
    /// 0.05, a note may appear up to 0.06 s before its due time and is still shown up to 0.06 s
    /// after its written time.
    /// </summary>
    public float generate_range_time = 0.01f, generate_time_offset;
    public GameObject? top_xue_qing;
    /// <summary>
    /// Two flags per lane track a hold: start_build is set when the key goes down, is_building once
    /// the preview has been made in HoldPreview. EndHold and Restart clear both along with the
    /// holding time, so the next hold starts from zero.
    /// </summary>
    public bool start_build_top_xue_qing, is_building_top_xue_qing;
    public float start_hold_time_of_top, holding_time_of_top;
    public GameObject? bottom_xue_qing;
    public bool start_build_bottom_xue_qing, is_building_bottom_xue_qing;
    public float start_hold_time_of_bottom, holding_time_of_bottom;
    /// <summary>
    /// Has no root element until a chart is loaded, and without one recording into memory and
    /// spawning do nothing. Single notes are written to disk and here alike, because SaveChart
    /// writes this whole document over the file.
    /// </summary>
    public XmlDocument xml_to_load = XmlFiles.NewDocument();
    public bool is_self_build_mode;
    public Dropdown? select_song_dropdown;
    public string now_song_name = "";
    public string original_song_name = "0. Kestrel_Drift.mp3";
    public AudioClip? original_song_clip;
    /// <summary>
    /// The number the next added song gets, kept above the numbers of the entries listed so far.
    /// </summary>
    public int song_num;
    /// <summary>
    /// Copied from the settings in Awake and kept for the life of the scene, so flipping the
    /// setting later affects the next scene and not this one.
    /// </summary>
    public bool is_original_game_mode;
    public GameObject? background_music_generator_control;
    public GameObject? background_music_in_original_game_mode;
    public GameObject? background_music_generator_in_original_game_mode;
    public AudioSource? player_audio, top_point_audio, bottom_point_audio;
    public bool has_paused;
    public ChartPlayer? chart_player;
    public ChartTrack? recorded_track;
    /// <summary>The template the scene's timeline player is copied from.</summary>
    public ChartPlayer? base_chart_player;
    /// <summary>Where the editor says what it just did (a song added, a live mark, the chart cleared).</summary>
    public Text? status_text;

    /// <summary>The music has been started (the start button, or at once in an ordinary stage).</summary>
    public bool is_started { get; private set; }

    /// <summary>
    /// Follows the mode, since Start switches off the music object that the mode does not use.
    /// </summary>
    public AudioSource? stage_music_source => is_original_game_mode ? OrdinaryMusic : EditorMusic;

    public bool stage_meter_runs => !has_paused;

    /// <summary>
    /// These lookups run anew on each access and give null when the object or component is absent,
    /// so callers use them through null checks.
    /// </summary>
    private AudioSource? EditorMusic => background_music?.GetComponent<AudioSource>();
    private AudioSource? OrdinaryMusic => background_music_in_original_game_mode?.GetComponent<AudioSource>();
    private AudioSource? Timeline => chart_player?.audioSource;
    private VideoPlayer? Video => background_video?.GetComponent<VideoPlayer>();
    private SkillGenerator? Spawner => background_music_generator_control?.GetComponent<SkillGenerator>();
    private load_self_song? Importer => GetComponent<load_self_song>();
    private readonly System.Random random = new();

    // Elements already spawned since the music last started: each spawns once, whatever the frame rate.
    private readonly HashSet<XmlNode> spawned = new();
    /// <summary>
    /// Keeps the end scene from being requested again while the keys stay down or are pressed once
    /// more; it is not reset by Restart.
    /// </summary>
    private bool endAsked;

    public string DataFolder => Application.persistentDataPath;
    public string SongListPath => Path.Combine(DataFolder, SongListFile);
    /// <summary>
    /// The song's own extension stays in the name: "2. Tune.mp3" gives "self_build_song_2.
    /// Tune.mp3.xml".
    /// </summary>
    public static string ChartFileName(string entry) => ChartFilePrefix + entry + ".xml";
    public string ChartPath(string entry) => Path.Combine(DataFolder, ChartFileName(entry));

    /// <summary>Seconds since the music last started, on the game clock.</summary>
    public float Elapsed => Time.time - game_start_time;

    /// <summary>
    /// Must finish before Start, which switches the timeline object on or off by mode and relies on
    /// the references set here.
    /// </summary>
    protected override void Awake()
    {
        is_original_game_mode = Settings.is_original_game_mode;
        // The player is copied only from an object marked as a template; otherwise chart_player
        // keeps whatever was assigned to it.
        if (base_chart_player != null && base_chart_player.gameObject.IsTemplate)
        {
            chart_player = Instantiate(base_chart_player.gameObject).GetComponent<ChartPlayer>();
            if (chart_player != null)
            {
                chart_player.gameObject.SetActive(true);
                var s = Settings;
                var path = StageLaunch.ChartPath(s.now_song_name, s.now_song_difficulty);
                // The song is loaded only after its chart was, and a missing chart leaves the
                // editor usable with just a warning.
                if (chart_player.LoadChart(path)) chart_player.LoadSong(0, 0);
                else Log.Warn($"legacy editor: no chart \"{path}\"");
            }
        }
        if (Spawner is { } spawner)
        {
            spawner.chart_player = chart_player;
            spawner.point_x = PlayPointX;
            // The editor spawns from its own file.
            spawner.enabled = is_original_game_mode;
        }
        // The timeline's own object takes this role, so Start can show it in an ordinary stage and
        // hide it in the editor.
        background_music_generator_in_original_game_mode = chart_player?.gameObject;
        var chart = chart_player?.chart?.charts.FirstOrDefault();
        // Without a chart a free-standing track is used, so the live key still has somewhere to
        // put its marks.
        recorded_track ??= chart?.GetOrAddTrack(LiveTrack) ?? new ChartTrack(LiveTrack);
    }

    protected override void Start()
    {
        update_settings_for_game();
        // The menu's music would sound over the song. Retreat and Leave set these sources back to
        // the player's mute setting.
        foreach (var source in MenuAudioSources()) source.mute = true;
        // An ordinary stage starts its clock at once and skips the song list, the chart file and
        // the mode choice.
        if (is_original_game_mode)
        {
            background_music_generator_in_original_game_mode?.SetActive(true);
            background_music?.SetActive(false);
            select_mode_UI?.SetActive(false);
            Set_Start_Time();
            return;
        }
        Log.Info("enter_self_build_mode");
        background_music?.SetActive(true);
        background_music_in_original_game_mode?.SetActive(false);
        background_music_generator_in_original_game_mode?.SetActive(false);
        select_mode_UI?.SetActive(true);
        pause_button?.SetActive(false);
        // Both template copies happen before anything reads the data folder in this scene: the key
        // file here, the song list inside LoadSongList.
        init_create_keycode_setting_xml();
        LoadSongList();
        now_song_name = original_song_name;
        if (EditorMusic is { } music) music.clip = original_song_clip;
        // The file is created before it is loaded, because add_element_into_xml ignores a missing
        // file and single notes would then not reach the disk.
        Create_xml(ChartPath(now_song_name));
        LoadChartFile(now_song_name);
        Video?.Pause();
        EditorMusic?.Pause();
        if (select_song_dropdown is { } d)
        {
            // LoadSongList put the shipped song at index 0, so this selects it; setting it without
            // notice keeps on_dropdown_change_song from running during setup.
            d.SetValueWithoutNotify(0);
            if (d.captionText != null) d.captionText.text = now_song_name;
            // Added after the songs so it stays last, and before FitList, which sizes the list by
            // the number of options.
            d.options.Add(new Dropdown.OptionData(AddSongOption));
            FitList(d);
        }
    }

    /// <summary>The open list shows up to six entries; it was sized for the options it was made with.</summary>
    private static void FitList(Dropdown d)
    {
        if (d.template is not { } list) return;
        var row = d.rectTransform.sizeDelta.Y;
        // With rows 30 high, four options give 4 * 30 + 8 = 128, while nine are held to six rows,
        // 188.
        list.sizeDelta = new Vector2(list.sizeDelta.X, row * Math.Clamp(d.options.Count, 1, 6) + 8);
    }

    private IEnumerable<AudioSource> MenuAudioSources() => Find(game_control.MenuAudioName)?.GetComponents<AudioSource>() ?? Enumerable.Empty<AudioSource>();

    public void update_settings_for_game()
    {
        // The sources may be null here, since a scene need not have both kinds of music or all the
        // hit sounds.
        foreach (var music in new[] { OrdinaryMusic, EditorMusic }) Vantor.Game.Settings.SoundLevels.Music(engine, music);
        foreach (var hit in new[] { player_audio, top_point_audio, bottom_point_audio }) Vantor.Game.Settings.SoundLevels.Effect(engine, hit);
    }

    private AudioClip? hitClip;

    /// <summary>A note made from the file sounds the player's chosen hit sound at the HIT level when it is hit, as on a stage.</summary>
    private void GiveHitSound(GameObject? note)
    {
        if (note?.GetComponentInChildren<AudioSource>(true) is not { } source) return;
        // Loaded with the first note that needs it and then reused, so the player's choice is read
        // from the preferences once while this component lives.
        hitClip ??= Resources.Load<AudioClip>("Audio/NOTE/NOTE_" + PlayerPrefs.GetString(Vantor.Game.Settings.OtherSettingsManager.HitSoundKey, PlayerStore.HitAudioClipTypeDefault));
        source.clip = hitClip;
        Vantor.Game.Settings.SoundLevels.Effect(engine, source);
    }

    // ----- Songs -----

    /// <summary>
    /// The songs kept from earlier visits: every entry of the custom song list whose audio is still in the data
    /// folder, after the song that ships with the editor. The list comes from its template the first time.
    /// </summary>
    private void LoadSongList()
    {
        if (select_song_dropdown is { } d) d.options.Clear();
        // Counting restarts with the list. Adding the shipped song, which is number 0, raises it
        // to 1.
        song_num = 0;
        load_song_to_dropdown(original_song_name);
        // The copy may be a download that finishes in a later frame. The second check then finds
        // no file, and only the shipped song is listed on this visit.
        if (!File.Exists(SongListPath)) copy_xml_from_stream_to_persistent(SongListFile);
        if (!File.Exists(SongListPath)) return;
        try
        {
            foreach (var node in XmlFiles.Select(XmlFiles.LoadFile(SongListPath), "Root/self_build_song"))
            {
                var entry = node.InnerText.Trim();
                // Blank entries, the shipped song already listed above and songs whose audio is
                // gone are passed over without touching song_num.
                if (entry.Length == 0 || entry == original_song_name || !File.Exists(Path.Combine(DataFolder, entry))) continue;
                // Jumps to the entry's own number, and load_song_to_dropdown then adds one. After
                // the shipped song, entries 1 and 4 take song_num from 1 to 2 and then to 5, so
                // the next import becomes "5. title" and does not clash with them.
                if (EntryNumber(entry) is { } n && n >= song_num) song_num = n;
                load_song_to_dropdown(entry);
            }
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Log.Warn("legacy editor: the song list cannot be read: " + e.Message);
        }
    }

    private static int? EntryNumber(string entry)
    {
        // Reads the digits before the first ". ": "12. Tune.mp3" gives 12. A name without that
        // mark, or with a sign, space or letter before it, gives null and leaves the numbering
        // alone.
        var dot = entry.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 && int.TryParse(entry.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    public void on_dropdown_change_song()
    {
        var d = select_song_dropdown;
        if (d == null || d.value < 0 || d.value >= d.options.Count) return;
        var option = d.options[d.value].text;
        if (option == AddSongOption)
        {
            var importer = Importer;
            if (importer == null) return;
            // On Windows the picker returns the chosen name directly; elsewhere it runs as a
            // coroutine and hands the name to the same method later. Either way an empty result
            // means nothing was picked.
            if (OperatingSystem.IsWindows()) add_song_to_dropdown_and_xml(importer.load_self_song_and_save("mp3"));
            else StartCoroutine(importer.pick_song("mp3", add_song_to_dropdown_and_xml));
            return;
        }
        ChooseEntry(option);
    }

    private void ChooseEntry(string entry)
    {
        // Set before the coroutine starts, because LoadImported compares it with its own entry to
        // notice that another song was chosen meanwhile.
        now_song_name = entry;
        if (entry == original_song_name)
        {
            if (EditorMusic is { } music) music.clip = original_song_clip;
        }
        else if (Importer is { } importer) StartCoroutine(LoadImported(importer, entry));
        LoadChartFile(entry);
    }

    /// <summary>The copy of an imported song is written once it is read; its clip is loaded when it is there.</summary>
    private IEnumerator LoadImported(load_self_song importer, string entry)
    {
        var path = Path.Combine(DataFolder, entry);
        var waited = 0f;
        while (!File.Exists(path) && waited < ImportWaitSeconds)
        {
            // Counts unscaled time, since the mode choice sets the time scale to 0 and scaled time
            // would never reach the limit.
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        // If the player moved on to another entry during the wait, loading this clip would replace
        // the music of the newer choice.
        if (now_song_name != entry) yield break;
        yield return importer.load_song_clip(path);
        Status(engine.Strings().Format("legacy.song_is", entry));
    }

    public void load_song_to_dropdown(string? song_name)
    {
        if (string.IsNullOrEmpty(song_name) || select_song_dropdown == null) return;
        select_song_dropdown.options.Add(new Dropdown.OptionData(song_name));
        select_song_dropdown.RefreshShownValue();
        song_num++;
    }

    /// <summary>
    /// A picked song becomes the selected entry ("N. title", N the number its copy was given) with a new "添加歌曲"
    /// after it, is written into the custom song list and gets its chart file; with nothing picked the entry named by
    /// <see cref="now_song_name"/> is selected again.
    /// </summary>
    public void add_song_to_dropdown_and_xml(string? song_name)
    {
        var d = select_song_dropdown;
        if (d == null) return;
        if (string.IsNullOrEmpty(song_name))
        {
            // Picking "add song" had already moved the dropdown's selection. It is put back
            // without notice, so the unchanged song is not loaded again.
            for (var i = 0; i < d.options.Count; i++)
                if (d.options[i].text == now_song_name) d.SetValueWithoutNotify(i);
            return;
        }
        var entry = song_num.ToString(CultureInfo.InvariantCulture) + ". " + song_name;
        // The selected option is the "add song" one, so it is renamed in place and keeps its
        // position; a fresh "add song" option is then appended below it.
        if (d.value >= 0 && d.value < d.options.Count) d.options[d.value].text = entry;
        if (d.captionText != null) d.captionText.text = entry;
        d.options.Add(new Dropdown.OptionData(AddSongOption));
        FitList(d);
        // Raised by hand because this path renames an option and does not go through
        // load_song_to_dropdown. It has to follow the building of the entry name, which uses the
        // old number.
        song_num++;
        add_element_into_xml(SongListPath, "self_build_song", entry);
        // Comes before ChooseEntry, whose LoadChartFile then finds an empty chart on disk to read.
        Create_xml(ChartPath(entry));
        Status(engine.Strings().Format("legacy.added", entry));
        ChooseEntry(entry);
    }

    /// <summary>The entry's chart file becomes the document the editor records into and spawns from.</summary>
    private void LoadChartFile(string entry)
    {
        // The set holds nodes by reference, and those of the previous document mean nothing in the
        // next one.
        spawned.Clear();
        var path = ChartPath(entry);
        try
        {
            if (File.Exists(path))
            {
                XmlFiles.LoadFileInto(xml_to_load, path);
                return;
            }
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: the chart of \"{entry}\" cannot be read: {e.Message}");
        }
        // Reached when there is no file or it cannot be read. The empty root keeps recording and
        // spawning working in memory.
        xml_to_load = EmptyChart();
    }

    private static XmlDocument EmptyChart()
    {
        var doc = XmlFiles.NewDocument();
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF-8", null));
        doc.AppendChild(doc.CreateElement("Root"));
        return doc;
    }

    // ----- Files -----

    public string Create_xml(string xml_path)
    {
        // An existing chart is left untouched, so this can be called on each visit without losing
        // recorded notes.
        if (File.Exists(xml_path)) return AlreadyExists;
        try
        {
            XmlFiles.Save(EmptyChart(), xml_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: cannot create {xml_path}: {e.Message}");
        }
        return Created;
    }

    public void add_element_into_xml(string xml_path, string new_element_name, string new_element_content)
    {
        if (!File.Exists(xml_path)) return;
        try
        {
            // Reads the file afresh, appends one element under the root and saves, so the cost of
            // a note grows with the chart. A missing file or a document without a root is left
            // alone.
            var doc = XmlFiles.LoadFile(xml_path);
            if (doc.DocumentElement is not { } root) return;
            XmlFiles.AppendElement(root, new_element_name, new_element_content);
            XmlFiles.Save(doc, xml_path);
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: cannot add to {xml_path}: {e.Message}");
        }
    }

    public void init_create_keycode_setting_xml()
    {
        if (!File.Exists(Path.Combine(DataFolder, change_key_code.FileName))) copy_xml_from_stream_to_persistent(change_key_code.FileName);
    }

    /// <summary>Copies a template from the assets' "Xml/" folder into the data folder (at once from a plain folder).</summary>
    public void copy_xml_from_stream_to_persistent(string xmlName)
    {
        var from = Path.Combine(Application.assetsPath, "Xml", xmlName);
        var to = Path.Combine(DataFolder, xmlName);
        // Where the assets are not plain files on disk this test fails, and the template is
        // fetched by a request that completes in later frames.
        if (File.Exists(from))
        {
            try
            {
                // Does not overwrite: a file already in the data folder raises an IOException,
                // which is logged, and the player's copy stays.
                File.Copy(from, to, overwrite: false);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"legacy editor: cannot copy {xmlName}: {e.Message}");
                return;
            }
        }
        StartCoroutine(download_file_from_to(from, to));
    }

    public IEnumerator download_file_from_to(string from_path, string to_path)
    {
        using var request = NetRequest.Get(from_path, NetRequest.DataLimit);
        request.Send(this);
        while (!request.isDone) yield return null;
        Log.Info($"legacy editor: copy of {from_path}: {(request.isSuccess ? "done" : request.error)}");
        // Nothing is written unless the whole request succeeded, so a failed download leaves no
        // partial file to be taken for a real one.
        if (!request.isSuccess) yield break;
        try
        {
            File.WriteAllBytes(to_path, request.data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"legacy editor: cannot write {to_path}: {e.Message}");
        }
    }

    // ----- Modes -----

    public void select_self_build_mode() => EnterMode(record: true);

    public void select_play_song_mode() => EnterMode(record: false);

    private void EnterMode(bool record)
    {
        is_self_build_mode = record;
        select_mode_UI?.SetActive(false);
        play_mode_objects?.SetActive(!record);
        setting_mode_objects?.SetActive(false);
        self_build_mode_objects?.SetActive(record);
        start_panel?.SetActive(true);
        // Holds the game clock still behind the start panel until Set_Start_Time sets it going.
        Time.timeScale = 0;
    }

    public void select_setting_mode()
    {
        select_mode_UI?.SetActive(false);
        self_build_mode_objects?.SetActive(false);
        play_mode_objects?.SetActive(false);
        setting_mode_objects?.SetActive(true);
        pause_button?.SetActive(true);
        // Undoes a freeze left by another mode, as the settings view has no start step of its own.
        Time.timeScale = 1;
        Video?.Play();
        if (EditorMusic is { } music) music.mute = true;
    }

    public void Set_Start_Time()
    {
        pause_button?.SetActive(true);
        start_panel?.SetActive(false);
        Time.timeScale = 1;
        Video?.Play();
        var lead = Settings.DelayTime;
        if (!is_original_game_mode && EditorMusic is { } music)
        {
            music.mute = false;
            music.time = 0;
            // The clock below starts now while the music is asked to follow after the lead, so
            // recorded times include the lead. With a lead of 2, a note recorded at 5 belongs 3 s
            // into the song.
            music.PlayDelayed(lead);
        }
        // The ordinary music's starter sets the timeline and the music going when it wakes, and again on a restart.
        if (is_original_game_mode && background_music_in_original_game_mode is { } ordinary)
        {
            // A music object that is still inactive starts itself on waking; one already active
            // has to be told to begin again.
            if (!ordinary.activeSelf) ordinary.SetActive(true);
            else ordinary.GetComponent<MusicController>()?.music_play_from_begin();
        }
        game_start_time = Time.time;
        // With the clock back at zero the notes already shown have to come again.
        spawned.Clear();
        is_started = true;
        has_paused = false;
    }

    // ----- Every frame -----

    protected override void Update()
    {
        if (is_original_game_mode)
        {
            if (progress_bar_UI != null && OrdinaryMusic is { } music && music.clip is { } clip)
            {
                // One song is measured against a fixed length instead of its clip's; the check on
                // length avoids dividing by zero.
                var length = clip.name == game_control.FixedLengthSong ? game_control.FixedLengthSeconds : clip.length;
                if (length > 0) progress_bar_UI.value = music.time / length;
            }
        }
        else if (is_started && !has_paused)
        {
            if (is_self_build_mode)
            {
                if (Input.GetKeyDown(LiveKey)) add_event_into_chart();
                save_self_build_song_into_xml();
            }
            // Runs in both editor modes, so earlier notes are shown while new ones are recorded.
            // Notes recorded this frame are already in the spawned set and do not appear twice.
            generate_self_build_song_from_xml();
            if (progress_bar_UI != null && EditorMusic is { clip: { length: > 0 } clip } m) progress_bar_UI.value = m.time / clip.length;
        }
        // Called after recording, so the frame in which the key goes down counts towards the hold
        // and the frame of its release does not. At 0.02 s a frame, down in frame 1 and up in
        // frame 4 gives 0.06 s.
        HoldPreview(top: true);
        HoldPreview(top: false);

        var tab = Input.GetKey("tab");
        // Plain Escape toggles the pause, but not in a frame in which Pause or Resume already ran.
        // With Tab held it opens the restart choice instead.
        if (Input.GetKeyDown("escape") && !tab && is_started && pauseChangedFrame != Time.frameCount)
        {
            if (has_paused) Resume();
            else Pause();
        }
        if (tab && Input.GetKeyDown("escape"))
        {
            Pause();
            show_restart_panel();
        }
        if (tab && Input.GetKeyDown("backspace") && !endAsked)
        {
            endAsked = true;
            game_manager?.GetComponent<game_manager_in_self_build_scene>()?.ToEndScene();
        }
        if (tab && Input.GetKeyDown("o"))
        {
            // Only the setting flips. Retreat still goes by the mode now running, so the editor
            // leads to the stage scene and the stage to the editor, where Awake reads the new
            // value.
            Settings.is_original_game_mode = !Settings.is_original_game_mode;
            Retreat(Scene);
        }
    }

    /// <summary>The live key: an event at the current sample of the song being edited, with no lead-time shift.</summary>
    public void add_event_into_chart()
    {
        var sample = EditorMusic?.timeSamples ?? chart_player?.GetCurrentSample() ?? 0;
        var e = ChartEvent.WithInt(sample, sample, 0);
        // Goes to the live track and not to the song's XML file, so
        // generate_self_build_song_from_xml does not spawn it.
        recorded_track?.AddEvent(e);
        Log.Info("legacy editor: live mark at sample " + sample.ToString(CultureInfo.InvariantCulture));
        Status(engine.Strings().Format("legacy.live_mark_at", self_build_song_control.SampleText(sample)));
    }

    // ----- Recording -----

    private static string Seconds(float t) => t.ToString(CultureInfo.InvariantCulture);

    public void save_self_build_song_into_xml()
    {
        var s = Settings;
        // Read once, so notes for several lanes pressed in the same frame get the same time.
        var t = Elapsed;
        // A lane may have several keys, but pressing two of them in one frame makes a single note.
        if (s.keycode_control_to_up.Any(Pressed))
        {
            Show(random.Next(3), MarkerAt(top_point_in_self_build_mode, 2.5f));
            Record("top_skillball", t);
        }
        if (s.keycode_control_to_down.Any(Pressed))
        {
            Show(random.Next(3), MarkerAt(bottom_point_in_self_build_mode, -0.5f));
            Record("bottom_skillball", t);
        }
        if (Pressed(s.keycode_control_to_place_obstacle))
        {
            Show(3, new Vector3(MarkerAt(bottom_point_in_self_build_mode, -0.5f).X, -1, 0));
            Record("ground_obstacle", t);
        }
        // Presses are handled before releases, so a key that does both within one frame still
        // starts and ends a hold, with length zero.
        if (Pressed(s.keycode_control_to_build_top_xue_qing)) StartHold(top: true, t);
        if (Pressed(s.keycode_control_to_build_bottom_xue_qing)) StartHold(top: false, t);
        if (Released(s.keycode_control_to_build_top_xue_qing)) EndHold(top: true);
        if (Released(s.keycode_control_to_build_bottom_xue_qing)) EndHold(top: false);
    }

    /// <summary>
    /// An unassigned key has an empty name and is not passed to the input query.
    /// </summary>
    private bool Pressed(string key) => key.Length > 0 && Input.GetKeyDown(key);

    private bool Released(string key) => key.Length > 0 && Input.GetKeyUp(key);

    /// <summary>
    /// Without a marker object the note goes to the recorder's line at the given lane height.
    /// </summary>
    private static Vector3 MarkerAt(GameObject? marker, float laneY) =>
        marker != null ? marker.transform.position : new Vector3(self_build_song_control.RecordPointX, laneY, 0);

    private GameObject? Show(int template, Vector3 at) =>
        template < skillBalls.Count && skillBalls[template] != null ? Instantiate(skillBalls[template], at, Vector3.Zero) : null;

    /// <summary>
    /// A single note goes on disk at once (as it always has) and into the document in memory, so the document stays
    /// what the file holds and a hold saved later keeps it. It has been seen: it does not spawn again this run.
    /// </summary>
    private void Record(string element, float t)
    {
        var path = ChartPath(now_song_name);
        add_element_into_xml(path, element, Seconds(t));
        // The node marked as spawned is the one in memory, since that is the document the spawner
        // walks; the element written to disk is a separate object.
        if (xml_to_load.DocumentElement is { } root) spawned.Add(XmlFiles.AppendElement(root, element, Seconds(t)));
    }

    private void StartHold(bool top, float t)
    {
        if (top)
        {
            start_build_top_xue_qing = true;
            start_hold_time_of_top = t;
        }
        else
        {
            start_build_bottom_xue_qing = true;
            start_hold_time_of_bottom = t;
        }
    }

    private void HoldPreview(bool top)
    {
        if (!(top ? start_build_top_xue_qing : start_build_bottom_xue_qing)) return;
        var dt = Time.deltaTime;
        // Time is summed before the preview is looked at, so a hold is measured and saved even
        // when its template is missing.
        var held = top ? holding_time_of_top += dt : holding_time_of_bottom += dt;
        var preview = top ? top_xue_qing : bottom_xue_qing;
        var speed = Settings.XueQingSpeed;
        if (!(top ? is_building_top_xue_qing : is_building_bottom_xue_qing))
        {
            if (top) is_building_top_xue_qing = true;
            else is_building_bottom_xue_qing = true;
            var m = MarkerAt(top ? top_point_in_self_build_mode : bottom_point_in_self_build_mode, top ? 2.5f : -0.5f);
            preview = Show(4, new Vector3(m.X, m.Y - 2.5f, m.Z));
            if (top) top_xue_qing = preview;
            else bottom_xue_qing = preview;
            // Its own behaviour stays off while the hold is drawn, because this method does the
            // moving; EndHold switches it on again.
            if (preview?.GetComponent<SkillBall>() is { } ball) ball.enabled = false;
            // Takes away the template's own length, so the body starts at zero and the stretching
            // below adds just what was held. At speed 10, half a second gives 5 units.
            if (preview != null) HoldShape.Stretch(preview, -SkillGenerator.HoldTemplateLength);
        }
        if (preview == null) return;
        // The body grows by what was held this frame and the head runs ahead of the marker, as the recorder's does.
        HoldShape.Stretch(preview, dt * speed);
        // Moves left by the same distance the body just grew.
        preview.transform.Translate(-dt * speed, 0);
        _ = held;
    }

    private void EndHold(bool top)
    {
        // A release with no hold under way is ignored, for instance after Restart dropped the hold
        // while the key was still down.
        if (!(top ? start_build_top_xue_qing : start_build_bottom_xue_qing)) return;
        var preview = top ? top_xue_qing : bottom_xue_qing;
        var start = top ? start_hold_time_of_top : start_hold_time_of_bottom;
        var held = top ? holding_time_of_top : holding_time_of_bottom;
        // The start and length were copied above, so the state can be reset here before the early
        // return below.
        if (top) (start_build_top_xue_qing, is_building_top_xue_qing, holding_time_of_top) = (false, false, 0);
        else (start_build_bottom_xue_qing, is_building_bottom_xue_qing, holding_time_of_bottom) = (false, false, 0);
        if (preview?.GetComponent<SkillBall>() is { } ball) ball.enabled = true;
        if (xml_to_load.DocumentElement is not { } root) return;
        // A hold is added at its release but carries its start time, so it can stand in the file
        // after notes that are later than its start. Readers must not expect elements in time
        // order.
        spawned.Add(XmlFiles.AppendElement(root, top ? "top_xue_qing" : "bottom_xue_qing", null,
            ("start_hold_time", Seconds(start)), ("holding_time", Seconds(held))));
        SaveChart();
    }

    private void SaveChart()
    {
        try
        {
            XmlFiles.Save(xml_to_load, ChartPath(now_song_name));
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
    public void generate_self_build_song_from_xml()
    {
        if (xml_to_load.DocumentElement is not { } root) return;
        var w = generate_range_time + generate_time_offset;
        var e = Elapsed;
        var lead = Settings.DelayTime;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement el || spawned.Contains(el)) continue;
            var hold = el.Name is "top_xue_qing" or "bottom_xue_qing";
            if (!hold && el.Name is not ("top_skillball" or "bottom_skillball" or "ground_obstacle")) continue;
            if (!TryTime(hold ? el.GetAttribute("start_hold_time") : el.InnerText, out var t)) continue;
            // Holds, and every note in play mode, spawn a lead early so they reach the line at their time.
            var early = hold || !is_self_build_mode;
            var due = early ? t - lead : t;
            // Too early: the element stays unmarked and is tried again next frame. The loop goes
            // on, as later elements may be due sooner. In play mode with a lead of 2 and W of
            // 0.01, a note at 5 first passes at 2.99.
            if (e < due - w) continue;
            // Marked before the lateness test, so an element whose time has gone by, say after a
            // long frame, is dropped for this run and not tested again.
            spawned.Add(el);
            if (e > t + w) continue;
            Spawn(el, t, hold);
        }
    }

    /// <summary>
    /// Tries the invariant form first and the player's culture second, so "3,5" is read as 3.5
    /// where the comma is the decimal mark. If both fail t is 0.
    /// </summary>
    private static bool TryTime(string text, out float t) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out t)
        || float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out t);

    private void Spawn(XmlElement el, float t, bool hold)
    {
        var s = Settings;
        // Seconds left until the written time, slightly negative when the frame came late.
        // Multiplied by speed it becomes the distance from the line: at speed 10 a hold 2 s ahead
        // starts at -4.5 + 20 = 15.5.
        var ahead = t - Elapsed;
        var dueAt = game_start_time + t;
        if (hold)
        {
            // A missing or unreadable length leaves h at 0, and the hold is still made.
            TryTime(el.GetAttribute("holding_time"), out var h);
            var top = el.Name == "top_xue_qing";
            Vector3 at;
            if (is_self_build_mode)
            {
                var m = MarkerAt(top ? top_point_in_self_build_mode : bottom_point_in_self_build_mode, top ? 2.5f : -0.5f);
                at = new Vector3(m.X + ahead * s.XueQingSpeed, m.Y - 2.5f, m.Z);
            }
            else at = new Vector3(PlayPointX + ahead * s.XueQingSpeed, top ? 0 : -3, 0);
            var note = Show(5, at);
            if (note == null) return;
            GiveHitSound(note);
            var length = h * s.XueQingSpeed;
            HoldShape.Stretch(note, length - SkillGenerator.HoldTemplateLength);
            if (!is_self_build_mode && HoldShape.Body(note) is { } body)
            {
                // The box reaches from the note's origin to its end: a length of 5 gives width 5
                // centred at 2.5, covering 0 to 5.
                body.size = new Vector2(length, 1);
                body.offset = new Vector2(length / 2, 2.45f);
            }
            if (note.GetComponent<SkillBall>() is { } ball)
            {
                ball.enabled = true;
                // Gives the note the hold's length in seconds, while SetDue gives it the moment of
                // its start.
                ball.leave_time_offset = h;
                ball.SetDue(dueAt);
            }
            return;
        }
        var obstacle = el.Name == "ground_obstacle";
        var topNote = el.Name == "top_skillball";
        Vector3 place;
        if (is_self_build_mode)
            place = obstacle ? new Vector3(12, -1, 0) : MarkerAt(topNote ? top_point_in_self_build_mode : bottom_point_in_self_build_mode, topNote ? 2.5f : -0.5f);
        else
            place = new Vector3((obstacle ? PlayPointX + 16.5f : PlayPointX) + ahead * s.BallSpeed, obstacle ? -1 : topNote ? 2.5f : -0.5f, 0);
        var spawnedNote = Show(obstacle ? 3 : random.Next(3), place);
        if (!obstacle) GiveHitSound(spawnedNote);
        // In recording mode taps get no due time, as they are only shown at the marker.
        if (!is_self_build_mode && spawnedNote?.GetComponent<SkillBall>() is { } tap) tap.SetDue(dueAt);
    }

    // ----- Pause, restart, leave -----

    // The open panel's own Escape (the kit's) and this one's must not both toggle in one frame.
    private int pauseChangedFrame = -1;

    public void Pause()
    {
        pauseChangedFrame = Time.frameCount;
        SetStage(false);
        has_paused = true;
        Time.timeScale = 0;
        pause_panel?.SetActive(true);
        pause_to_triangle_img?.SetActive(true);
        Video?.Pause();
        EditorMusic?.Pause();
        OrdinaryMusic?.Pause();
        Timeline?.Pause();
    }

    public void Resume()
    {
        // Does nothing unless paused, so a stray call cannot set the clock or the video going.
        if (!has_paused) return;
        pauseChangedFrame = Time.frameCount;
        has_paused = false;
        pause_panel?.SetActive(false);
        select_restart_panel?.SetActive(false);
        pause_to_triangle_img?.SetActive(false);
        SetStage(true);
        Time.timeScale = 1;
        Video?.Play();
        // Only sources that are really paused go on; one that was never playing or had been
        // stopped stays silent.
        foreach (var source in new[] { EditorMusic, OrdinaryMusic, Timeline })
            if (source is { isPaused: true }) source.UnPause();
    }

    /// <summary>
    /// Switches the play mode's player and lane points on or off, so they do not act during a
    /// pause.
    /// </summary>
    private void SetStage(bool on)
    {
        if (player_object_in_play_mode?.GetComponent<player_in_self_build_scene>() is { } p) p.enabled = on;
        foreach (var point in new[] { top_point_in_play_mode, bottom_point_in_play_mode })
            if (point?.GetComponent<point_in_self_build_scene>() is { } c) c.enabled = on;
    }

    public void show_restart_panel()
    {
        if (!is_original_game_mode)
        {
            // The choice stands on its own over the frozen stage; cancelling it resumes.
            pause_panel?.SetActive(false);
            select_restart_panel?.SetActive(true);
        }
        else Restart(false);
    }

    public void Restart(bool clear_xml_data)
    {
        if (clear_xml_data && xml_to_load.DocumentElement is { } root)
        {
            // Empties the root but keeps it, since recording and spawning both need a document
            // element. Saving straight away clears the file too.
            root.RemoveAll();
            SaveChart();
            Status(engine.Strings().Format("legacy.chart_cleared"));
        }
        if (is_original_game_mode)
        {
            // The pause set the time scale to 0, which would otherwise carry over into the
            // reloaded scene.
            Time.timeScale = 1;
            SceneManager.LoadScene(StageSceneName);
            return;
        }
        select_restart_panel?.SetActive(false);
        pause_panel?.SetActive(false);
        foreach (var source in new[] { EditorMusic, OrdinaryMusic, Timeline })
            if (source != null)
            {
                source.Stop();
                source.time = 0;
            }
        if (Video is { } video) video.time = 0.1;
        foreach (var tag in new[] { "SkillBall", "Item", "Obstacle", "Enemy", "Boss" })
            foreach (var go in FindGameObjectsWithTag(tag))
                if (!go.IsTemplate) Destroy(go);
        if (game_manager?.GetComponent<game_manager_in_self_build_scene>() is { } keeper)
        {
            keeper.comBoNum = keeper.scoreNum = keeper.max_combo = 0;
            keeper.skillNum = keeper.curSkill = 0;
            keeper.perfect_count = keeper.great_count = keeper.miss_count = 0;
            if (keeper.comboUI != null) keeper.comboUI.text = "0";
            if (keeper.scoreUI != null) keeper.scoreUI.text = "0";
        }
        // A hold in progress is dropped unsaved; its key's later release finds no flag set and is
        // ignored.
        start_build_top_xue_qing = start_build_bottom_xue_qing = false;
        is_building_top_xue_qing = is_building_bottom_xue_qing = false;
        holding_time_of_top = holding_time_of_bottom = 0;
        SetStage(true);
        start_panel?.SetActive(true);
        Set_Start_Time();
    }

    public void Retreat(string retreat_to_scene)
    {
        // Leaving may happen from a pause, and the next scene must not begin with its clock
        // stopped.
        Time.timeScale = 1;
        // The given scene is used only when leaving an ordinary stage; from the editor this leads
        // to the stage scene whatever was asked. Leave goes to the named scene in both modes.
        SceneManager.LoadScene(is_original_game_mode ? retreat_to_scene : StageSceneName);
        foreach (var source in MenuAudioSources()) source.mute = Settings.isMute;
    }

    /// <summary>The editor's way out to another scene, whichever mode it runs in.</summary>
    public void Leave(string scene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(scene);
        foreach (var source in MenuAudioSources()) source.mute = Settings.isMute;
    }

    /// <summary>
    /// Takes effect from the next frame's spawn check, widening or narrowing the window for notes
    /// not yet shown.
    /// </summary>
    public void slider_change_generate_time_offset(Slider slider) => generate_time_offset = slider.value;

    private void Status(string text)
    {
        if (status_text != null) status_text.text = text;
    }
}
