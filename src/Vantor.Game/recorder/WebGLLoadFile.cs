/*
 * Fetches a shipped XML file by request, writes it to the data folder, then reads and extends that
 * copy. Awake starts the copy as a coroutine and Start does not wait for it, so Start may find no
 * file, or the one from an earlier run. The key handlers in Update parse the file afresh through
 * Load, and no document is kept between presses.
 */
using System.Collections;
using System.Globalization;
using System.Xml;
using Vantor.Engine;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Engine.Xml;
using Vantor.Game.Core;

namespace Vantor.Game.Recorder;

/// <summary>
/// A small check of file access in a build: copies the shipped custom song list into "test_webgl.xml" in the data
/// folder by a web request, shows its first entry, appends the engine time on "a" and logs what it holds on "r".
/// </summary>
public sealed class WebGLLoadFile : GameBehaviour
{
    public const string Source = "Xml/self_build_song_list.xml", FileName = "test_webgl.xml";

    private string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    protected override void Awake() => StartCoroutine(CopyTemplate());

    private IEnumerator CopyTemplate()
    {
        using var request = NetRequest.Get(Path.Combine(Application.assetsPath, Source));
        request.Send(this);
        while (!request.isDone) yield return null;
        // A failed request leaves any earlier test file as it was; the last log line gives the
        // error.
        if (request.isSuccess)
        {
            try
            {
                // Replaces an existing file, so elements added in an earlier run are gone once the
                // copy finishes.
                File.WriteAllBytes(FilePath, request.data);
            }
            catch (IOException e)
            {
                Log.Warn($"test file: cannot write {FilePath}: {e.Message}");
                yield break;
            }
        }
        Log.Info($"test file: copy of {Source}: {(request.isSuccess ? "done" : request.error)}");
    }

    protected override void Start()
    {
        var exists = File.Exists(FilePath);
        Log.Info($"test file: {FileName} {(exists ? "exists" : "does not exist")}");
        if (!exists || Load() is not { } doc) return;
        var label = GetComponent<Text>();
        if (label != null && XmlFiles.SelectOne(doc, "Root/self_build_song") is { } first) label.text = first.InnerText;
    }

    protected override void Update()
    {
        // The key is tested first, so the disk is touched only on a press.
        if (Input.GetKeyDown("a") && File.Exists(FilePath) && Load() is { } doc && doc.DocumentElement is { } root)
        {
            var e = doc.CreateElement("test_add_element");
            e.InnerText = Time.time.ToString(CultureInfo.CurrentCulture);
            root.AppendChild(e);
            XmlFiles.Save(doc, FilePath);
        }
        // Comes after the save above, so pressing both keys in one frame logs the new element too.
        if (Input.GetKeyDown("r") && File.Exists(FilePath) && Load() is { } read)
            foreach (XmlNode n in read.SelectNodes("Root/test_add_element")!) Log.Info("test file: " + n.InnerText);
    }

    /// <summary>
    /// Gives null for malformed XML or a file that cannot be read, and callers then skip their
    /// step.
    /// </summary>
    private XmlDocument? Load()
    {
        try
        {
            return XmlFiles.LoadFile(FilePath);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"test file: cannot read {FilePath}: {e.Message}");
            return null;
        }
    }
}
