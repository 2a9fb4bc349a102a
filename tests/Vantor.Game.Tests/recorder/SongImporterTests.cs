/*
 * Drives the song importer inside a recorder run, against a temporary music folder, and checks the
 * answers, the copied files and the song drop-down. xUnit makes a new instance for each test, so
 * the constructor fills a fresh folder and Dispose deletes it. The browser tests go through
 * Importer, which switches the desktop chooser off, starts PickSong as a coroutine and collects
 * its answers in a list. Scripted clicks and keys passed to r.Play then run the frames in which
 * the coroutine moves on, so assertions come after a Play or StepUntil.
 */
using Vantor.Engine.Platform;
using Vantor.Engine.UI;
using Vantor.Game.Recorder;

namespace Vantor.Game.Tests.Recorder;

public sealed class SongImporterTests : IDisposable
{
    private readonly string music = Directory.CreateTempSubdirectory("vantor-music-").FullName;
    /// <summary>
    /// Five steps up from the build output folder: framework, configuration, bin, project and
    /// tests, which leaves the repository root.
    /// </summary>
    private static readonly string Song = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "Audio", "0. Kestrel_Drift.mp3");

    public SongImporterTests()
    {
        File.Copy(Song, Path.Combine(music, "drift.mp3"));
        // The bytes rise by 7 and wrap at 256 (0, 7, ... 252, 3, ...), so the file has the right
        // extension but content that must fail to decode.
        File.WriteAllBytes(Path.Combine(music, "broken.mp3"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        File.WriteAllText(Path.Combine(music, "notes.txt"), "not offered");
        Directory.CreateDirectory(Path.Combine(music, "albums"));
    }

    public void Dispose() => Directory.Delete(music, true);

    /// <summary>
    /// Null for DesktopChooser forces the in-game browser. The answers list is filled later by the
    /// callback, so callers keep the reference and read it after more frames have run; the Play
    /// here only brings the browser up.
    /// </summary>
    private static (SongImporter importer, List<string?> answers) Importer(RecorderRun r, string folder)
    {
        var importer = r.Control.GetComponent<SongImporter>()!;
        importer.DesktopChooser = null;
        importer.BrowserStartFolder = folder;
        var answers = new List<string?>();
        importer.StartCoroutine(importer.PickSong("mp3", answers.Add));
        r.Play("0.1 dump browser");
        return (importer, answers);
    }

    /// <summary>
    /// Reads the captions of the buttons under the list's content in hierarchy order, so tests can
    /// compare order as well as names. CANCEL sits outside that content and does not show up here.
    /// </summary>
    private static List<string> Entries(RecorderRun r) =>
        r.Control.GetComponent<SongImporter>()!.Browser!.List.content!.GetComponentsInChildren<Button>()
            .Select(b => b.GetComponentInChildren<Text>()!.text).ToList();

    [Fact]
    public void TheInGameBrowserOffersFoldersAndSongsAndAPickedSongIsCopiedNotMoved()
    {
        using var r = new RecorderRun();
        var (importer, answers) = Importer(r, Path.Combine(music, "albums"));
        Assert.True(r.Control.GetComponent<SongImporter>()!.Browser!.IsOpen);
        // The albums folder is empty, so only the way up is offered.
        Assert.Equal(new[] { ".." }, Entries(r));
        r.Play("0.1 click \"..\"\n0.3 dump up");
        // The expected order is the way up, then folders with a trailing slash, then songs.
        // notes.txt is missing because the pick asked for mp3.
        Assert.Equal(new[] { "..", "albums/", "broken.mp3", "drift.mp3" }, Entries(r));
        var before = File.ReadAllBytes(Path.Combine(music, "drift.mp3"));
        r.Play("0.1 click \"drift.mp3\"\n0.3 dump picked");
        Assert.Equal(new[] { "drift.mp3" }, answers);
        var copy = Path.Combine(r.dataDir, "0. drift.mp3");
        // The bytes can be compared only once the copy exists, so frames are stepped until it
        // does. The "0. " prefix is the entry number given to the first imported song.
        r.StepUntil(() => File.Exists(copy));
        Assert.Equal(before, File.ReadAllBytes(copy));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(music, "drift.mp3")));
        Assert.False(r.Control.GetComponent<SongImporter>()!.Browser!.IsOpen);

        // Picked again: the copy is there, so nothing is copied and the title still comes back.
        Assert.Equal("drift.mp3", importer.ImportSongFile(Path.Combine(music, "drift.mp3"), "drift.mp3"));
        // The wildcard would also match a second copy under another number, such as "1.
        // drift.mp3".
        Assert.Single(Directory.GetFiles(r.dataDir, "*drift*"));
    }

    [Fact]
    public void TheBrowserIsWorkedByKeysAlone()
    {
        using var r = new RecorderRun();
        var (_, answers) = Importer(r, Path.Combine(music, "albums"));
        var browser = r.Control.GetComponent<SongImporter>()!.Browser!;
        var events = Vantor.Engine.UI.EventSystem.Of(r.Engine);
        // Gives an empty string when nothing is selected or the selection has no text, which the
        // subset check below then rejects.
        string Focused() => events.currentSelectedGameObject?.GetComponentInChildren<Text>()?.text ?? "";
        // Tab walks the open browser's controls only: ".." and CANCEL.
        var seen = new HashSet<string>();
        // Four presses are enough to go round two controls twice; the limit keeps a lost focus
        // from looping forever.
        for (var i = 0; i < 4 && Focused() != SongFileBrowser.UpLabel; i++)
        {
            r.Play("0.05 tap tab\n0.1 dump focus");
            seen.Add(Focused());
        }
        Assert.Equal(SongFileBrowser.UpLabel, Focused());
        // The first argument is the allowed set, so focus on a control behind the browser fails
        // here even if ".." is reached later.
        Assert.Subset(new HashSet<string> { SongFileBrowser.UpLabel, SongFileBrowser.CancelLabel }, seen);
        r.Play("0.05 tap return\n0.2 dump up");
        Assert.Equal(Path.GetFullPath(music), browser.Folder);
        r.Play("0.1 tap escape\n0.3 dump cancelled");
        Assert.False(browser.IsOpen);
        // Exactly one null: a cancelled pick still calls back, once, and does not leave its caller
        // waiting.
        Assert.Equal(new string?[] { null }, answers);
    }

    [Fact]
    public void AFileThatDoesNotDecodeIsRefusedWithAMessageAndACancelAddsNothing()
    {
        using var r = new RecorderRun();
        var (_, answers) = Importer(r, music);
        r.Play("0.1 click \"broken.mp3\"\n0.3 dump refused");
        Assert.Equal(new string?[] { null }, answers);
        Assert.Empty(Directory.GetFiles(r.dataDir, "*broken*"));
        var toast = r.Engine.Find("importer_toast")!.GetComponentInChildren<Text>()!;
        Assert.Contains("not a song the game can play", toast.text);

        // A second pick in the same run gets its own list, so the null from the refused file
        // cannot be mistaken for the cancel's answer.
        var (_, again) = Importer(r, music);
        r.Play("0.1 click \"CANCEL\"\n0.3 dump cancelled");
        Assert.Equal(new string?[] { null }, again);
    }

    [Fact]
    public void ADesktopChooserThatAnswersIsUsedAndOneThatIsMissingFallsBackToTheBrowser()
    {
        using var r = new RecorderRun();
        var importer = r.Control.GetComponent<SongImporter>()!;
        importer.DesktopChooser = new Answering(new FileChooserAnswer(FileChooserOutcome.Picked, Path.Combine(music, "drift.mp3")));
        var answers = new List<string?>();
        importer.StartCoroutine(importer.PickSong("mp3", answers.Add));
        r.Play("0.2 dump picked");
        Assert.Equal(new[] { "drift.mp3" }, answers);
        Assert.False(r.Control.GetComponent<SongImporter>()!.Browser!.IsOpen);

        // The same importer is asked again, now with a chooser that cannot answer. The start
        // folder is set first because the browser needs it when it takes over.
        importer.DesktopChooser = new Answering(FileChooserAnswer.Unavailable);
        importer.BrowserStartFolder = music;
        importer.StartCoroutine(importer.PickSong("mp3", answers.Add));
        r.Play("0.2 dump browser");
        Assert.True(r.Control.GetComponent<SongImporter>()!.Browser!.IsOpen);
    }

    [Fact]
    public void TheCommonDialogRecordIsLaidOutAsTheLibraryExpects()
    {
        var ofn = OpenFileName.ForType("mp3", "C:/Game/assets", "选择文件");
        // The record holds pointers, so its size depends on the process: 152 bytes with 8-byte
        // pointers, 88 with 4-byte ones.
        Assert.Equal(IntPtr.Size == 8 ? 152 : 88, ofn.structSize);
        // The filter is a label and a pattern, each ended by a null character, and one more null
        // closes the list.
        Assert.Equal("文件(*.mp3)\0*.mp3\0\0", ofn.filter);
        Assert.Equal(0x81808, ofn.flags);
        Assert.Equal(@"C:\Game\assets", ofn.initialDir);
        // Each stated maximum must equal the length of its buffer, since the library writes into
        // the buffer up to that count.
        Assert.Equal((256, 256, 64, 64), (ofn.file!.Length, ofn.maxFile, ofn.fileTitle!.Length, ofn.maxFileTitle));
    }

    [Fact]
    public void ThePickedSongBecomesTheSelectedEntryAndACancelSelectsTheEntryAgain()
    {
        using var r = new RecorderRun();
        var c = r.Control;
        var d = c.SelectSongDropdown!;
        var count = d.options.Count;
        c.LoadSongToDropdown("");
        // An empty name adds no option.
        Assert.Equal(count, d.options.Count);
        c.LoadSongToDropdown("extra");
        Assert.Equal((count + 1, 1), (d.options.Count, c.SongNum));
        c.AddSongToDropdownAndXml("mine.mp3");
        // The new entry takes the current SongNum as its prefix: it was 1 after "extra", so this
        // is "1. mine.mp3" and the count becomes 2.
        Assert.Equal("1. mine.mp3", c.NowSongName);
        Assert.Equal("1. mine.mp3", d.options[d.value].text);
        Assert.Equal(ChartRecorder.AddSongOption, d.options[^1].text);
        Assert.Equal(2, c.SongNum);
        // Puts the drop-down on the last option, the one for adding a song, without running its
        // change handler, as it stands while a pick is open. The null that follows must move it
        // back to the selected song.
        d.SetValueWithoutNotify(d.options.Count - 1);
        c.AddSongToDropdownAndXml(null);
        Assert.Equal("1. mine.mp3", d.options[d.value].text);
    }

    /// <summary>
    /// Returns the given answer as an already completed task, so a test needs no real dialog and no
    /// waiting.
    /// </summary>
    private sealed class Answering(FileChooserAnswer answer) : IFileChooser
    {
        public Task<FileChooserAnswer> PickAsync(string title, string filterName, string extension, CancellationToken cancel) => Task.FromResult(answer);
    }
}
