/*
 * Lets the player walk through folders to one file and reports the outcome through a callback.
 * Build wires the parts and has to run before Open, which stores the callback and calls Show for
 * the first folder. Show rebuilds the buttons for one folder; a folder button leads back into
 * Show, while a file button or a cancel ends in Finish. Finish hides the modal and passes on the
 * full path, or null for a cancel.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Ui;

namespace Vantor.Game.Recorder;

/// <summary>
/// The in-game file browser, for where the desktop offers no file dialog (and for tests): folders and the files of
/// one extension as kit buttons in a scrolling list, ".." up a level; the focus ring, arrows, Enter and Escape work
/// as on every screen. Written here because no library draws a browser in this game's own UI.
/// </summary>
public sealed class SongFileBrowser : Behaviour
{
    public const string UpLabel = "..", CancelLabel = "CANCEL";
    /// <summary>Entries shown in one folder at most; a huge folder is cut and says so.</summary>
    public const int MaxEntries = 300;
    public const float RowHeight = 40, RowGap = 4;

    /// <summary>
    /// Null until Build assigns them; Open and Show use them without a check.
    /// </summary>
    public Modal Modal = null!;
    public Text FolderText = null!, MessageText = null!;
    public ScrollRect List = null!;
    public string Folder = "";
    public string Extension = "mp3";
    public Action<string?>? Done;

    public bool IsOpen => Modal.IsOpen;

    public void Open(string startFolder, string type, Action<string?> chosen)
    {
        // Both ".mp3" and "mp3" end up as the pattern "*.mp3" in Show.
        Extension = type.TrimStart('.');
        Done = chosen;
        // Closing through the modal itself also answers null, so a caller waiting for the callback
        // is not left waiting.
        Modal.Close = Cancel;
        Modal.Open();
        Show(Directory.Exists(startFolder) ? startFolder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>Lists <paramref name="path"/>: its parent, its folders, then its files of the extension, by name.</summary>
    public void Show(string path)
    {
        Folder = Path.GetFullPath(path);
        FolderText.text = Folder;
        MessageText.text = "";
        var content = List.content!;
        for (var i = content.transform.childCount - 1; i >= 0; i--) Destroy(content.transform.GetChild(i).gameObject);
        var entries = new List<(string label, string target, bool isFolder)>();
        // A root folder has no parent and so gets no ".." entry.
        if (Directory.GetParent(Folder) is { } parent) entries.Add((UpLabel, parent.FullName, true));
        try
        {
            // Sorting reads the whole folder before the first entry is added, so a failure here
            // adds no folders but keeps "..", the way back out.
            entries.AddRange(Directory.EnumerateDirectories(Folder).Where(d => !Path.GetFileName(d).StartsWith('.'))
                .Order(StringComparer.OrdinalIgnoreCase).Select(d => (Path.GetFileName(d) + "/", d, true)));
            entries.AddRange(Directory.EnumerateFiles(Folder, "*." + Extension).Order(StringComparer.OrdinalIgnoreCase)
                .Select(f => (Path.GetFileName(f), f, false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MessageText.text = engine.Strings().Format("recorder.folder_unreadable");
        }
        // The count includes "..", and files come last, so they are cut first: "..", 250 folders
        // and 100 files keep only 49 files.
        if (entries.Count > MaxEntries)
        {
            entries = entries.Take(MaxEntries).ToList();
            MessageText.text = engine.Strings().Format("recorder.first_entries", MaxEntries);
        }
        else if (!entries.Any(e => !e.isFolder) && MessageText.text.Length == 0) MessageText.text = engine.Strings().Format("recorder.no_files_here", Extension.ToUpperInvariant());
        var width = List.rectTransform.sizeDelta.X - 24;
        for (var i = 0; i < entries.Count; i++)
        {
            // Declared inside the loop, so each button's listener captures its own target.
            var (label, target, isFolder) = entries[i];
            var b = Kit.Button(content.gameObject, isFolder ? "folder" : "file", label, new Vector2(width, RowHeight),
                labelColor: isFolder ? Palette.Cyan : Palette.Text);
            var rt = b.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 1);
            // Rows hang from the top edge, 44 apart: row 2 starts at -92.
            rt.anchoredPosition = new Vector2(0, -i * (RowHeight + RowGap) - 4);
            b.onClick.AddListener(() => Choose(target, isFolder));
        }
        // Three entries give 140; the last row ends at 132, leaving 8 below it.
        content.sizeDelta = new Vector2(content.sizeDelta.X, entries.Count * (RowHeight + RowGap) + 8);
        // Back to the top, so a new folder does not open at the previous one's scroll offset.
        content.anchoredPosition = Vector2.Zero;
    }

    private void Choose(string target, bool isFolder)
    {
        if (isFolder)
        {
            Show(target);
            return;
        }
        Finish(target);
    }

    public void Cancel() => Finish(null);

    private void Finish(string? picked)
    {
        Modal.Hide();
        // Cleared before the call, so the callback may open the browser again without losing its
        // new callback, and a second Finish reports nothing.
        var d = Done;
        Done = null;
        d?.Invoke(picked);
    }

    /// <summary>The browser as a modal on <paramref name="canvas"/>, hidden until opened.</summary>
    public static SongFileBrowser Build(GameObject canvas, string title = "@recorder.choose_song_file")
    {
        var modal = Kit.Modal(canvas, "song_file_browser", new Vector2(900, 600), title);
        var p = modal.Panel.gameObject;
        var browser = modal.gameObject.AddComponent<SongFileBrowser>();
        browser.Modal = modal;
        Kit.Button(p, "cancel", "@recorder.cancel", new Vector2(130, 40)).Anchor(Place.TopRight, new Vector2(-20, -18)).onClick.AddListener(browser.Cancel);
        browser.FolderText = Kit.Label(p, "folder", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(840, 24))
            .Anchor(Place.TopLeft, new Vector2(30, -70));
        browser.MessageText = Kit.Label(p, "message", "", TypeScale.Small, Palette.Magenta, TextAnchor.MiddleLeft, new Vector2(840, 24))
            .Anchor(Place.BottomLeft, new Vector2(30, 14));
        var scroll = UIBuilder.CreateScrollView(p, "entries", new Vector2(0, -20), new Vector2(840, 440), 440);
        if (scroll.GetComponent<Image>() is { } back) back.color = Palette.Dim(Palette.Violet, 0.35f);
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = RowHeight;
        browser.List = scroll;
        return browser;
    }
}
