using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Lang;

namespace Vantor.Game.Recorder;

/// <summary>The body of the notice sent after an upload: {"file_content":name}.</summary>
public sealed record Json_Post_Form(string file_content);

/// <summary>
/// Chart sharing: upload of the loaded chart (written as a chart XML file, checked, stored by FTP under its shared
/// name, then announced), the shared list with rows made as it scrolls, search by song ID, download and play of a
/// listed chart in the song's empty frame, the author name and copying a song ID.
/// </summary>
public sealed partial class self_build_song_control
{
    public const string Separator = "(〃'▽'〃)";
    public const string DefaultAuthor = "一名路过的指挥官";
    public const string NameKey = "player_playerName";
    public const float RowStep = 95, RowTop = 180, ContentGrowth = 100, ContentHeight = 850;
    public static readonly string[] BuiltInSongs = { "Sablet", "Tallowmere", "Quorvane", "VORTELLIS" };

    public string api_url = "";
    public string server_file_url = "";
    public InputField? input_field_to_change_name;
    public bool shoud_modify_self_build_song_name = true;
    public RectTransform? show_self_build_song_list_content_transform;
    public string[] self_build_song_list_string = Array.Empty<string>();
    public GameObject? show_self_build_song_information_button_template;
    public GameObject? show_no_search_result_template;
    public int max_button_count = 10;
    public int now_button_count;

    /// <summary>What the sharing panel says about the last upload, download or refused chart.</summary>
    public Text? share_status_text;
    /// <summary>Uploads still on their way; the scene must stay until they end.</summary>
    public int uploads_running;
    /// <summary>How the last upload ended: null while none has, true once stored and announced.</summary>
    public bool? last_upload_succeeded;

    private SharingSettings? sharing;

    private SharingSettings Sharing => sharing ??= SharingSettings.Load(engine);

    private void StartSharing()
    {
        if (api_url.Length == 0) api_url = Sharing.ChartApi;
        if (server_file_url.Length == 0) server_file_url = Sharing.ChartFolder;
        input_field_to_change_name?.SetTextWithoutNotify(StoredAuthor());
    }

    private string StoredAuthor()
    {
        var name = PlayerPrefs.GetString(NameKey, DefaultAuthor);
        return name.Length == 0 ? DefaultAuthor : name;
    }

    private string DataPath(string file_name) => Path.Combine(Application.persistentDataPath, file_name);

    private void ShareStatus(string text)
    {
        if (share_status_text != null) share_status_text.text = text;
    }

    /// <summary>"8f0c…" : a fresh version 4 GUID in its 36-character lower-case form.</summary>
    public static string NewSongId() => Guid.NewGuid().ToString("D");

    /// <summary>The shared chart name (the file's name without ".xml").</summary>
    public static string SharedName(string song, string difficulty, string author, DateTime time, string songId, bool full) => full
        ? song + "_" + difficulty + Separator + author + Separator + time.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + Separator + songId
        : song + "_" + difficulty + "_" + time.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the loaded chart as a chart XML file and checks it as the server will; a chart with errors is refused
    /// with its findings in words. Otherwise the upload starts and the song ID is appended to the label at once.
    /// </summary>
    public void upload_chart(Text? label)
    {
        if (chart_player?.chart is not { } chart)
        {
            ShareStatus(engine.Strings().Format("recorder.no_chart_loaded"));
            return;
        }
        var s = Settings;
        var id = NewSongId();
        var name = SharedName(s.now_song_name, s.now_song_difficulty, StoredAuthor(), DateTime.Now, id, shoud_modify_self_build_song_name);
        var file = name + ".xml";
        var path = DataPath(file);
        var length = chart_player.GetSampleLength();
        if (ChartXmlFile.Write(chart.charts[0], s.now_song_name, length, path) is { } writeError)
        {
            Log.Warn($"recorder: cannot write {path}: {writeError}");
            ShareStatus(engine.Strings().Format("recorder.cannot_save", writeError));
            return;
        }
        var findings = CheckUpload(path, s.now_song_name, length);
        if (findings.errors.Count > 0)
        {
            TryDelete(path);
            ShareStatus(engine.Strings().Format("recorder.not_uploaded", string.Join("; ", findings.errors.Take(3)))
                + (findings.errors.Count > 3 ? engine.Strings().Format("recorder.more_errors", findings.errors.Count - 3) : ""));
            return;
        }
        ShareStatus(findings.warnings.Count > 0 ? engine.Strings().Format("recorder.uploading_with", string.Join("; ", findings.warnings)) : engine.Strings().Format("recorder.uploading"));
        StartCoroutine(send_file_to_ftp(file));
        if (label != null) label.text += id;
    }

    /// <summary>
    /// What the chart checker says of a written chart file: errors refuse the upload (the server would too), warnings
    /// are told. Events before the song's start are not written, which is worth a warning.
    /// </summary>
    public (List<string> errors, List<string> warnings) CheckUpload(string path, string song, int length)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        var strings = engine.Strings();
        var written = new Engine.Timeline.ChartResource(song);
        if (ChartXmlFile.ReplaceEvents(written, song, path) is { } readError)
        {
            Log.Warn($"recorder: the written chart {path} does not read back: {readError}");
            errors.Add(strings.Format("check.no_read_back", readError));
            return (errors, warnings);
        }
        errors.AddRange(ChartChecker.FindShared(written, song, length).Select(f => f.Say(strings)));
        var notes = ChartXmlFile.TrackSuffixes.Where(x => x is not "Stage").Sum(x => written.GetTrack(song + x).count);
        if (notes == 0) errors.Add(strings["check.no_notes"]);
        var early = new[] { skillball_track, xue_qing_track, obstacle_track }.OfType<Engine.Timeline.ChartTrack>()
            .Sum(t => t.GetAllEvents().Count(e => e.startSample < 0));
        if (early > 0) warnings.Add(strings.Format(early == 1 ? "check.one_before_start" : "check.some_before_start", early));
        if (written.GetTrack(song + "Stage").GetAllEvents().All(e => e.GetIntValue() != 99)) warnings.Add(strings["check.no_end"]);
        return (errors, warnings);
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warn($"recorder: cannot delete {path}: {e.Message}");
        }
    }

    private FtpTransfers? Ftp(out string folder)
    {
        folder = "/";
        var account = new FtpSettings
        {
            User = Sharing.FtpUser, Password = Sharing.FtpPassword, ExplicitTls = Sharing.ExplicitTls, CertificateSha256 = Sharing.CertificateSha256,
        };
        if (!FtpSettings.TryParseAddress(server_file_url, account, out var settings, out folder))
        {
            Log.Warn($"recorder: the chart folder address {Addresses.ForLog(server_file_url)} is no FTP address");
            return null;
        }
        return new FtpTransfers(settings);
    }

    /// <summary>Stores the file by FTP, one 2048-byte chunk a frame; once it is all there, deletes it here and sends the notice.</summary>
    public IEnumerator send_file_to_ftp(string file_name)
    {
        uploads_running++;
        try
        {
            var ftp = Ftp(out var folder);
            if (ftp == null)
            {
                Failed(engine.Strings().Format("recorder.not_ftp"));
                yield break;
            }
            using var upload = ftp.Upload(DataPath(file_name), folder + file_name, FtpTransfers.DefaultUploadChunk).OwnedBy(this);
            yield return upload.Run();
            if (!upload.isSuccess)
            {
                Log.Warn($"recorder: upload of {file_name} failed: {upload.error}");
                Failed(upload.error is null ? engine.Strings()["recorder.transfer_broke"] : NetWords.Say(engine.Strings(), upload.error));
                yield break;
            }
            TryDelete(DataPath(file_name));
            yield return post_request_to_api_url(file_name.Replace(".xml", "", StringComparison.Ordinal));
        }
        finally
        {
            uploads_running--;
        }
    }

    private void Failed(string why)
    {
        last_upload_succeeded = false;
        ShareStatus(engine.Strings().Format("recorder.upload_failed", why));
    }

    /// <summary>Announces an uploaded chart to the API; a failure is logged.</summary>
    public IEnumerator post_request_to_api_url(string content)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new Json_Post_Form(content));
        using var request = NetRequest.Post(api_url, body, new[] { new KeyValuePair<string, string>("Content-Type", "application/json;charset=utf-8") });
        request.Send(this);
        while (!request.isDone) yield return null;
        if (!request.isSuccess)
        {
            Log.Warn($"recorder: notice to {Addresses.ForLog(api_url)} failed: {request.error}");
            last_upload_succeeded = false;
            ShareStatus(engine.Strings().Format("recorder.server_not_told", NetWords.Say(engine.Strings(), request.error)));
            yield break;
        }
        last_upload_succeeded = true;
        ShareStatus(engine.Strings().Format("recorder.uploaded"));
    }

    /// <summary>
    /// A name the server's list may hand us that is a plain file name: no folder part, no "..", nothing a file name
    /// cannot hold. Anything else could place a download outside the data folder.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.Length <= 255 && name == Path.GetFileName(name) && !name.Contains('/') && !name.Contains('\\')
        && name is not ("." or "..") && !name.StartsWith("..", StringComparison.Ordinal)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Any(char.IsControl);

    /// <summary>Downloads a file of the chart folder into the data folder; the frame waits until it has arrived (or failed).</summary>
    public bool fetch_file_from_ftp(string file_name)
    {
        if (!IsPlainFileName(file_name))
        {
            Log.Warn("recorder: a shared name that is no plain file name was not downloaded");
            ShareStatus(engine.Strings().Format("recorder.name_not_downloadable"));
            return false;
        }
        var ftp = Ftp(out var folder);
        if (ftp == null) return false;
        using var download = ftp.Download(folder + file_name, DataPath(file_name), FtpTransfers.DefaultDownloadBuffer).Start();
        // Bounded by the client's own connect and read timeouts; this is the last guard.
        var clock = Stopwatch.StartNew();
        while (!download.isDone && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
        if (download.isSuccess) return true;
        download.Abort();
        Log.Warn($"recorder: download of {file_name} failed: {download.error}");
        ShareStatus(engine.Strings().Format("recorder.download_failed", NetWords.Say(engine.Strings(), download.error)));
        return false;
    }

    private void ClearRows()
    {
        var content = show_self_build_song_list_content_transform;
        if (content == null) return;
        for (var i = content.transform.childCount - 1; i >= 0; i--)
        {
            var child = content.transform.GetChild(i).gameObject;
            // The row and no-result templates wait switched off among the rows.
            if (!child.activeSelf) continue;
            if (child.GetComponent<show_self_build_song_information_button_control>() is { } row) row.destroy_all_button_message();
            else if (child.name.StartsWith(NoResultName, StringComparison.Ordinal)) Destroy(child);
        }
        now_button_count = 0;
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHeight);
    }

    private const string NoResultName = "no_search_result";

    public void refresh_self_build_song_list(string file_name)
    {
        ClearRows();
        self_build_song_list_string = Array.Empty<string>();
        if (!fetch_file_from_ftp(file_name)) return;
        show_self_build_song_list(file_name);
        ShareStatus(self_build_song_list_string.Length == 0 ? engine.Strings().Format("recorder.no_shared_yet") : engine.Strings().Format("recorder.n_shared", self_build_song_list_string.Length));
    }

    public void show_self_build_song_list(string file_name)
    {
        try
        {
            self_build_song_list_string = ReadLines(DataPath(file_name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"recorder: cannot read the list {file_name}: {e.Message}");
            self_build_song_list_string = Array.Empty<string>();
            return;
        }
        for (var i = 0; i < self_build_song_list_string.Length && now_button_count < max_button_count; i++) AddRow(now_button_count);
    }

    /// <summary>Lines split at "\n", "\r\n" or "\r"; an ending line break makes no empty line.</summary>
    private static string[] ReadLines(string path)
    {
        var text = File.ReadAllText(path, new UTF8Encoding(false));
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines.ToArray();
    }

    private void AddRow(int line)
    {
        var content = show_self_build_song_list_content_transform;
        var template = show_self_build_song_information_button_template;
        if (content == null || template == null) return;
        var row = Instantiate(template, content.transform);
        row.SetActive(true);
        if (row.GetComponent<show_self_build_song_information_button_control>() is { } c) c.this_button_count = line;
        if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -RowStep * now_button_count - RowTop);
        now_button_count++;
    }

    public void update_self_build_song_list_content()
    {
        var content = show_self_build_song_list_content_transform;
        if (content == null) return;
        if (now_button_count < self_build_song_list_string.Length && now_button_count >= max_button_count &&
            content.anchoredPosition.Y / 100f > now_button_count - max_button_count)
        {
            AddRow(now_button_count);
            content.sizeDelta += new Vector2(0, ContentGrowth);
        }
    }

    public void search_song_ID(InputField? field)
    {
        var text = field?.text ?? "";
        if (text.Length == 0) return;
        ClearRows();
        var content = show_self_build_song_list_content_transform;
        for (var i = 0; i < self_build_song_list_string.Length; i++)
        {
            var fields = self_build_song_list_string[i].Split(Separator);
            if (fields.Length < 4 || !fields[3].Contains(text, StringComparison.Ordinal)) continue;
            AddRow(i);
            if (content != null) content.sizeDelta += new Vector2(0, ContentGrowth);
        }
        if (now_button_count == 0 && show_no_search_result_template != null && content != null)
        {
            var none = Instantiate(show_no_search_result_template, content.transform);
            none.name = NoResultName;
            none.SetActive(true);
        }
    }

    public void change_author_name(GameObject? hint)
    {
        var text = input_field_to_change_name?.text ?? "";
        if (text.Trim().Length > 0 && !text.Contains('\\') && !text.Contains('/') && !text.Contains(Separator))
        {
            PlayerPrefs.SetString(NameKey, text);
            hint?.SetActive(false);
            return;
        }
        hint?.SetActive(true);
        input_field_to_change_name?.SetTextWithoutNotify(StoredAuthor());
    }

    public void button_copy_guid(Text? label)
    {
        if (label != null) Application.systemCopyBuffer = label.text;
    }

    /// <summary>Downloads a shared chart and puts its events in the loaded chart's five tracks; false when it did not arrive or read.</summary>
    public bool fetch_chart(string file_name)
    {
        if (!fetch_file_from_ftp(file_name)) return false;
        var path = DataPath(file_name);
        var chart = chart_player?.chart?.charts[0];
        var error = chart != null ? ChartXmlFile.ReplaceEvents(chart, Settings.now_song_name, path) : new ChartXmlError("no chart frame is loaded", 0);
        TryDelete(path);
        if (error is null) return true;
        // A half-read chart is not played: the frame is emptied again.
        if (chart != null)
            foreach (var suffix in ChartXmlFile.TrackSuffixes) chart.GetOrAddTrack(Settings.now_song_name + suffix).RemoveAllEvents();
        Log.Warn($"recorder: the shared chart {file_name} does not read: {error}");
        ShareStatus(engine.Strings().Format("recorder.cannot_play", error));
        return false;
    }

    /// <summary>A list row's chart: the song's empty frame, filled from the download, in play mode.</summary>
    public void play_shared_chart(string song, string line)
    {
        Settings.now_song_name = song;
        update_chart_player($"temp_self_build_Chartwright/{song}/{song}");
        history.Clear();
        if (fetch_chart(line + ".xml")) select_play_song_mode();
    }

    // Routines nothing in the game starts; kept for trying a server by hand.

    /// <summary>Logs the text of <see cref="server_file_url"/> + "/" + the file fetched over HTTP, or the error.</summary>
    public IEnumerator get_text_from_server(string file_name)
    {
        using var request = NetRequest.Get(server_file_url + "/" + file_name);
        request.Send(this);
        while (!request.isDone) yield return null;
        if (request.isSuccess) Log.Info($"recorder: {file_name}: {request.text}");
        else Log.Warn($"recorder: {file_name}: {request.error}");
    }

    /// <summary>Logs whether <see cref="server_file_url"/> + the file decodes as WAV audio.</summary>
    public IEnumerator get_audio_from_server(string file_name)
    {
        using var request = NetRequest.GetAudioClip(server_file_url + file_name, AudioFormat.Wav);
        request.Send(this);
        while (!request.isDone) yield return null;
        if (request.audioClip is { } clip) Log.Info($"recorder: {file_name}: {clip}");
        else Log.Warn($"recorder: {file_name}: {request.error}");
    }

    /// <summary>An FTP download into the data folder that lets the frames go on while it arrives.</summary>
    public IEnumerator fetch_file_from_ftp_in_frames(string file_name)
    {
        var ftp = Ftp(out var folder);
        if (ftp == null) yield break;
        using var download = ftp.Download(folder + file_name, DataPath(file_name), FtpTransfers.DefaultDownloadBuffer).OwnedBy(this);
        yield return download.Run();
        if (!download.isSuccess) Log.Warn($"recorder: download of {file_name} failed: {download.error}");
    }
}
