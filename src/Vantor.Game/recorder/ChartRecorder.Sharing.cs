using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;
using Vantor.Game.Recorder.Sharing;
using Vantor.Rules.Charts;
using Vantor.Rules.Text;

namespace Vantor.Game.Recorder;

/// <summary>The body of the notice sent after an upload: {"file_content":name}.</summary>
public sealed record SharePostForm(string file_content);

/// <summary>
/// Chart sharing: upload of the loaded chart (written as a chart XML file, checked, stored by FTP under its shared
/// name, then announced), the shared list with rows made as it scrolls, search by song ID, download and play of a
/// listed chart in the song's empty frame, the author name and copying a song ID.
/// </summary>
public sealed partial class ChartRecorder
{
    public const string Separator = "(〃'▽'〃)";
    public const string DefaultAuthor = "一名路过的指挥官";
    public const string NameKey = PlayerArea.NameKey;
    public const float RowStep = 95, RowTop = 180, ContentGrowth = 100, ContentHeight = 850;
    public static readonly string[] BuiltInSongs = { "Sablet", "Tallowmere", "Quorvane", "VORTELLIS" };

    public string ApiUrl = "";
    public string ServerFileUrl = "";
    public InputField? InputFieldToChangeName;
    public bool ShoudModifyRecorderSongName = true;
    public RectTransform? ShowRecorderSongListContentTransform;
    public string[] RecorderSongListString = Array.Empty<string>();
    public GameObject? ShowRecorderSongInformationButtonTemplate;
    public GameObject? ShowNoSearchResultTemplate;
    public int MaxButtonCount = 10;
    public int NowButtonCount;

    /// <summary>What the sharing panel says about the last upload, download or refused chart.</summary>
    public Text? ShareStatusText;
    /// <summary>Uploads still on their way; the scene must stay until they end.</summary>
    public int UploadsRunning;
    /// <summary>How the last upload ended: null while none has, true once stored and announced.</summary>
    public bool? LastUploadSucceeded;

    private SharingSettings? sharing;

    private SharingSettings Sharing => sharing ??= SharingSettings.Load(engine);

    private void StartSharing()
    {
        if (ApiUrl.Length == 0) ApiUrl = Sharing.ChartApi;
        if (ServerFileUrl.Length == 0) ServerFileUrl = Sharing.ChartFolder;
        InputFieldToChangeName?.SetTextWithoutNotify(StoredAuthor());
    }

    private string StoredAuthor()
    {
        var name = Profile.Player.NameOr(DefaultAuthor);
        return name.Length == 0 ? DefaultAuthor : name;
    }

    private string DataPath(string fileName) => Path.Combine(Application.persistentDataPath, fileName);

    private void ShareStatus(string text)
    {
        if (ShareStatusText != null) ShareStatusText.text = text;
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
    public void UploadChart(Text? label)
    {
        if (ChartPlayer?.chart is not { } chart)
        {
            ShareStatus(engine.Strings().Format("recorder.no_chart_loaded"));
            return;
        }
        var s = Settings;
        var id = NewSongId();
        var name = SharedName(s.NowSongName, s.NowSongDifficulty, StoredAuthor(), DateTime.Now, id, ShoudModifyRecorderSongName);
        var file = name + ".xml";
        var path = DataPath(file);
        var length = ChartPlayer.GetSampleLength();
        if (ChartXmlFile.Write(chart.charts[0], s.NowSongName, length, path) is { } writeError)
        {
            Log.Warn($"recorder: cannot write {path}: {writeError}");
            ShareStatus(engine.Strings().Format("recorder.cannot_save", writeError));
            return;
        }
        var findings = CheckUpload(path, s.NowSongName, length);
        if (findings.errors.Count > 0)
        {
            TryDelete(path);
            ShareStatus(engine.Strings().Format("recorder.not_uploaded", string.Join("; ", findings.errors.Take(3)))
                + (findings.errors.Count > 3 ? engine.Strings().Format("recorder.more_errors", findings.errors.Count - 3) : ""));
            return;
        }
        ShareStatus(findings.warnings.Count > 0 ? engine.Strings().Format("recorder.uploading_with", string.Join("; ", findings.warnings)) : engine.Strings().Format("recorder.uploading"));
        StartCoroutine(SendFileToFtp(file));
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
        var written = new ChartResource(song);
        if (ChartXmlFile.ReplaceEvents(written, song, path) is { } readError)
        {
            Log.Warn($"recorder: the written chart {path} does not read back: {readError}");
            errors.Add(strings.Format("check.no_read_back", readError));
            return (errors, warnings);
        }
        errors.AddRange(ChartChecker.FindShared(written, song, length).Select(f => f.Say(strings)));
        var notes = ChartXmlFile.TrackSuffixes.Where(x => x is not "Stage").Sum(x => written.GetTrack(song + x).count);
        if (notes == 0) errors.Add(strings["check.no_notes"]);
        var early = new[] { NoteTrack, HoldTrack, ObstacleTrack }.OfType<ChartTrack>()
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
        if (!FtpSettings.TryParseAddress(ServerFileUrl, account, out var settings, out folder))
        {
            Log.Warn($"recorder: the chart folder address {Addresses.ForLog(ServerFileUrl)} is no FTP address");
            return null;
        }
        return new FtpTransfers(settings);
    }

    /// <summary>Stores the file by FTP, one 2048-byte chunk a frame; once it is all there, deletes it here and sends the notice.</summary>
    public IEnumerator SendFileToFtp(string fileName)
    {
        UploadsRunning++;
        try
        {
            var ftp = Ftp(out var folder);
            if (ftp == null)
            {
                Failed(engine.Strings().Format("recorder.not_ftp"));
                yield break;
            }
            using var upload = ftp.Upload(DataPath(fileName), folder + fileName, FtpTransfers.DefaultUploadChunk).OwnedBy(this);
            yield return upload.Run();
            if (!upload.isSuccess)
            {
                Log.Warn($"recorder: upload of {fileName} failed: {upload.error}");
                Failed(upload.error is null ? engine.Strings()["recorder.transfer_broke"] : NetWords.Say(engine.Strings(), upload.error));
                yield break;
            }
            TryDelete(DataPath(fileName));
            yield return PostRequestToApiUrl(fileName.Replace(".xml", "", StringComparison.Ordinal));
        }
        finally
        {
            UploadsRunning--;
        }
    }

    private void Failed(string why)
    {
        LastUploadSucceeded = false;
        ShareStatus(engine.Strings().Format("recorder.upload_failed", why));
    }

    /// <summary>Announces an uploaded chart to the API; a failure is logged.</summary>
    public IEnumerator PostRequestToApiUrl(string content)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new SharePostForm(content));
        using var request = NetRequest.Post(ApiUrl, body, new[] { new KeyValuePair<string, string>("Content-Type", "application/json;charset=utf-8") });
        request.Send(this);
        while (!request.isDone) yield return null;
        if (!request.isSuccess)
        {
            Log.Warn($"recorder: notice to {Addresses.ForLog(ApiUrl)} failed: {request.error}");
            LastUploadSucceeded = false;
            ShareStatus(engine.Strings().Format("recorder.server_not_told", NetWords.Say(engine.Strings(), request.error)));
            yield break;
        }
        LastUploadSucceeded = true;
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
    public bool FetchFileFromFtp(string fileName)
    {
        if (!IsPlainFileName(fileName))
        {
            Log.Warn("recorder: a shared name that is no plain file name was not downloaded");
            ShareStatus(engine.Strings().Format("recorder.name_not_downloadable"));
            return false;
        }
        var ftp = Ftp(out var folder);
        if (ftp == null) return false;
        using var download = ftp.Download(folder + fileName, DataPath(fileName), FtpTransfers.DefaultDownloadBuffer).Start();
        // Bounded by the client's own connect and read timeouts; this is the last guard.
        var clock = Stopwatch.StartNew();
        while (!download.isDone && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
        if (download.isSuccess) return true;
        download.Abort();
        Log.Warn($"recorder: download of {fileName} failed: {download.error}");
        ShareStatus(engine.Strings().Format("recorder.download_failed", NetWords.Say(engine.Strings(), download.error)));
        return false;
    }

    private void ClearRows()
    {
        var content = ShowRecorderSongListContentTransform;
        if (content == null) return;
        for (var i = content.transform.childCount - 1; i >= 0; i--)
        {
            var child = content.transform.GetChild(i).gameObject;
            // The row and no-result templates wait switched off among the rows.
            if (!child.activeSelf) continue;
            if (child.GetComponent<SharedChartRow>() is { } row) row.DestroyAllButtonMessage();
            else if (child.name.StartsWith(NoResultName, StringComparison.Ordinal)) Destroy(child);
        }
        NowButtonCount = 0;
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHeight);
    }

    private const string NoResultName = "no_search_result";

    public void RefreshRecorderSongList(string fileName)
    {
        ClearRows();
        RecorderSongListString = Array.Empty<string>();
        if (!FetchFileFromFtp(fileName)) return;
        ShowRecorderSongList(fileName);
        ShareStatus(RecorderSongListString.Length == 0 ? engine.Strings().Format("recorder.no_shared_yet") : engine.Strings().Format("recorder.n_shared", RecorderSongListString.Length));
    }

    public void ShowRecorderSongList(string fileName)
    {
        try
        {
            RecorderSongListString = ReadLines(DataPath(fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"recorder: cannot read the list {fileName}: {e.Message}");
            RecorderSongListString = Array.Empty<string>();
            return;
        }
        for (var i = 0; i < RecorderSongListString.Length && NowButtonCount < MaxButtonCount; i++) AddRow(NowButtonCount);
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
        var content = ShowRecorderSongListContentTransform;
        var template = ShowRecorderSongInformationButtonTemplate;
        if (content == null || template == null) return;
        var row = Instantiate(template, content.transform);
        row.SetActive(true);
        if (row.GetComponent<SharedChartRow>() is { } c) c.ThisButtonCount = line;
        if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -RowStep * NowButtonCount - RowTop);
        NowButtonCount++;
    }

    public void UpdateRecorderSongListContent()
    {
        var content = ShowRecorderSongListContentTransform;
        if (content == null) return;
        if (NowButtonCount < RecorderSongListString.Length && NowButtonCount >= MaxButtonCount &&
            content.anchoredPosition.Y / 100f > NowButtonCount - MaxButtonCount)
        {
            AddRow(NowButtonCount);
            content.sizeDelta += new Vector2(0, ContentGrowth);
        }
    }

    public void SearchSongID(InputField? field)
    {
        var text = field?.text ?? "";
        if (text.Length == 0) return;
        ClearRows();
        var content = ShowRecorderSongListContentTransform;
        for (var i = 0; i < RecorderSongListString.Length; i++)
        {
            var fields = RecorderSongListString[i].Split(Separator);
            if (fields.Length < 4 || !fields[3].Contains(text, StringComparison.Ordinal)) continue;
            AddRow(i);
            if (content != null) content.sizeDelta += new Vector2(0, ContentGrowth);
        }
        if (NowButtonCount == 0 && ShowNoSearchResultTemplate != null && content != null)
        {
            var none = Instantiate(ShowNoSearchResultTemplate, content.transform);
            none.name = NoResultName;
            none.SetActive(true);
        }
    }

    public void ChangeAuthorName(GameObject? hint)
    {
        var text = InputFieldToChangeName?.text ?? "";
        // Leaving the field has just refused a name and put the stored one back: SAVE then keeps the hint up.
        if (hint is { activeSelf: true } && text == StoredAuthor()) return;
        // The sharing server applies the same rule to the author field of every shared chart name.
        var problem = NameRules.CheckAuthor(text, out var name);
        if (problem == NameProblem.None)
        {
            Profile.Player.Name = name;
            InputFieldToChangeName?.SetTextWithoutNotify(name);
            hint?.SetActive(false);
            return;
        }
        if (hint?.GetComponent<LocalisedText>() is { } words)
        {
            words.Id = NameRules.WordsId(problem);
            words.Relabel();
        }
        hint?.SetActive(true);
        InputFieldToChangeName?.SetTextWithoutNotify(StoredAuthor());
    }

    public void ButtonCopyGuid(Text? label)
    {
        if (label != null) Application.systemCopyBuffer = label.text;
    }

    /// <summary>Downloads a shared chart and puts its events in the loaded chart's five tracks; false when it did not arrive or read.</summary>
    public bool FetchChart(string fileName)
    {
        if (!FetchFileFromFtp(fileName)) return false;
        var path = DataPath(fileName);
        var chart = ChartPlayer?.chart?.charts[0];
        var error = chart != null ? ChartXmlFile.ReplaceEvents(chart, Settings.NowSongName, path) : new ChartXmlError("no chart frame is loaded", 0);
        TryDelete(path);
        if (error is null && chart != null) SharedRatings[fileName.EndsWith(".xml", StringComparison.Ordinal) ? fileName[..^4] : fileName] = ChartRating.Of(chart, Settings.NowSongName);
        if (error is null) return true;
        // A half-read chart is not played: the frame is emptied again.
        if (chart != null)
            foreach (var suffix in ChartXmlFile.TrackSuffixes) chart.GetOrAddTrack(Settings.NowSongName + suffix).RemoveAllEvents();
        Log.Warn($"recorder: the shared chart {fileName} does not read: {error}");
        ShareStatus(engine.Strings().Format("recorder.cannot_play", error));
        return false;
    }

    /// <summary>Ratings of the shared charts fetched this visit, by their list line, for the list's rows.</summary>
    public Dictionary<string, double> SharedRatings { get; } = new(StringComparer.Ordinal);

    /// <summary>The chart file a list line names: its first four fields (a fifth, the rating, is not part of the name).</summary>
    public static string ChartFileOf(string line) => string.Join(Separator, line.Split(Separator).Take(4)) + ".xml";

    /// <summary>A list row's chart: the song's empty frame, filled from the download, in play mode.</summary>
    public void PlaySharedChart(string song, string line)
    {
        Settings.Choose(song: song);
        UpdateChartPlayer($"temp_self_build_Chartwright/{song}/{song}");
        History.Clear();
        if (FetchChart(ChartFileOf(line))) SelectPlaySongMode();
    }
}
