using System.Collections;
using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Net;
using Vantor.Engine.Platform;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Recorder;

/// <summary>
/// The song importer: the player picks an audio file of one extension (the Windows common dialog, the desktop's
/// file chooser through the portal on Linux, or the in-game browser wherever neither answers), and a copy goes into
/// the data folder as "N. title". The picked file itself is only read. A file that does not decode is refused with
/// a message and nothing is copied.
/// </summary>
public sealed class SongImporter : GameBehaviour
{

    public AudioSource? BackgroundMusic;
    public Text? ButtonText;
    /// <summary>Where a refused file is explained.</summary>
    public Text? MessageText;
    public Ui.Toast? MessageToast;
    /// <summary>The in-game browser used when no desktop dialog answers.</summary>
    public SongFileBrowser? Browser;
    /// <summary>The desktop's chooser (the portal on Linux); null where there is none.</summary>
    public IFileChooser? DesktopChooser;
    /// <summary>Where the in-game browser starts; the player's music folder when empty.</summary>
    public string BrowserStartFolder = "";

    /// <summary>Titles of the songs imported since the scene started, for whatever offers them.</summary>
    public event Action<string>? SongImported;

    private int SongNumber => GetComponent<ChartRecorder>()?.SongNum ?? GetComponent<LegacyChartEditor>()?.SongNum ?? 0;

    /// <summary>
    /// The Windows common dialog as the game has always shown it; the picked file's title, or null when cancelled.
    /// Elsewhere the pick goes on without blocking (<see cref="PickSong"/>) and this returns null.
    /// </summary>
    public string? LoadSelfSongAndSave(string type)
    {
        if (!OperatingSystem.IsWindows())
        {
            StartCoroutine(PickSong(type, null));
            return null;
        }
        var ofn = OpenFileName.ForType(type, Application.assetsPath, engine.Strings().Format("recorder.choose_file"));
        if (!LocalDialog.GetSaveFileName(ofn)) return null;
        return ImportSongFile(Trimmed(ofn.file), Trimmed(ofn.fileTitle));
    }

    private static string Trimmed(string? buffer) => (buffer ?? "").Split('\0')[0];

    /// <summary>A pick that waits for the player: the desktop's chooser if it answers, else the in-game browser.</summary>
    public IEnumerator PickSong(string type, Action<string?>? done)
    {
        var answer = FileChooserAnswer.Unavailable;
        if (DesktopChooser != null)
        {
            using var cancel = new CancellationTokenSource();
            var task = DesktopChooser.PickAsync(engine.Strings().Format("recorder.choose_file"), engine.Strings().Format("recorder.file_filter", type), type, cancel.Token);
            while (!task.IsCompleted) yield return null;
            answer = task.IsCompletedSuccessfully ? task.Result : FileChooserAnswer.Unavailable;
            if (task.IsFaulted) Log.Warn("song importer: the desktop's file chooser failed: " + task.Exception?.GetBaseException().Message);
        }
        if (answer.outcome == FileChooserOutcome.Unavailable)
        {
            if (Browser == null)
            {
                Log.Warn("song importer: no file chooser here");
                done?.Invoke(null);
                yield break;
            }
            string? picked = null;
            var finished = false;
            Browser.Open(StartFolder(), type, p => (picked, finished) = (p, true));
            while (!finished) yield return null;
            answer = picked is null ? FileChooserAnswer.Cancelled : new FileChooserAnswer(FileChooserOutcome.Picked, picked);
        }
        var title = answer.outcome == FileChooserOutcome.Picked ? ImportSongFile(answer.path, answer.title) : null;
        done?.Invoke(title);
    }

    private string StartFolder()
    {
        if (BrowserStartFolder.Length > 0) return BrowserStartFolder;
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        return Directory.Exists(music) ? music : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>
    /// Copies a picked file into the data folder as "N. title" unless that copy exists; the title, or null (with a
    /// message) when the file is not audio the game can play. The copy is written once read; the title comes at once.
    /// </summary>
    public string? ImportSongFile(string path, string title)
    {
        if (title.Length == 0 || title.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Refuse(engine.Strings().Format("recorder.name_not_kept"));
            return null;
        }
        var destination = Path.Combine(Application.persistentDataPath, SongNumber.ToString(CultureInfo.InvariantCulture) + ". " + title);
        if (File.Exists(destination)) return title;
        if (AudioDecoder.FromFile(path, Log) is null)
        {
            Refuse(engine.Strings().Format("recorder.not_a_song", title));
            return null;
        }
        StartCoroutine(Copy(path, destination, title));
        return title;
    }

    private void Refuse(string message)
    {
        Log.Warn("song importer: " + message);
        if (MessageText != null) MessageText.text = message;
        MessageToast?.Show(message, 4);
    }

    private IEnumerator Copy(string from, string to, string title)
    {
        using var request = NetRequest.Get(from, NetRequest.DataLimit);
        request.Send(this);
        while (!request.isDone) yield return null;
        if (!request.isSuccess)
        {
            Log.Warn($"song importer: cannot read {from}: {request.error}");
            yield break;
        }
        try
        {
            // Written beside and moved in whole, so a broken copy never stands under the song's name.
            var part = to + ".part";
            File.WriteAllBytes(part, request.data);
            File.Move(part, to, overwrite: false);
            Log.Info($"song importer: copied {title} into the data folder");
            SongImported?.Invoke(title);
        }
        catch (IOException e)
        {
            Log.Warn($"song importer: cannot write {to}: {e.Message}");
        }
    }

    /// <summary>Loads an MPEG audio file as the clip of <see cref="BackgroundMusic"/> (it does not start playing).</summary>
    public IEnumerator LoadSongClip(string songPath)
    {
        Log.Info("song importer: loading " + songPath);
        using var request = NetRequest.GetAudioClip(songPath, AudioFormat.Mp3);
        request.Send(this);
        while (!request.isDone) yield return null;
        if (request.audioClip is { } clip && BackgroundMusic != null) BackgroundMusic.clip = clip;
        else if (!request.isSuccess) Log.Warn($"song importer: cannot load {songPath}: {request.error}");
    }
}
