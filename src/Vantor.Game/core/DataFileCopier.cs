using System.Xml;
using Vantor.Engine.Core;
using Vantor.Engine.Net;
using Vantor.Engine.Xml;

namespace Vantor.Game.Core;

/// <summary>
/// Refreshes the data folder's copies of the listed files from the shipped ones in the assets folder's "Xml/" when
/// it is created, so the game always reads what it shipped with. File names are plain names fixed by the game; a
/// copy replaces the data folder's file only with a whole, well-formed document, so a shipped file that is missing
/// or broken leaves the old copy.
/// </summary>
public sealed class DataFileCopier : GameBehaviour
{
    public const string ShippedFolder = "Xml";

    public List<string> XmlNameList = new() { "Song.xml", "Member.xml", "Character.xml", "File.xml" };

    protected override void Awake()
    {
        foreach (var name in XmlNameList) CopyXmlFromStreamToPersistent(name);
    }

    /// <summary>Copies started here that have not finished yet.</summary>
    public int Copying { get; private set; }

    public void CopyXmlFromStreamToPersistent(string xmlName)
    {
        Copying++;
        StartCoroutine(Copy(this, ShippedPath(engine, xmlName), DataPath(engine, xmlName), () => Copying--));
    }

    /// <summary>
    /// Reads <paramref name="from"/> through the web-request interface (the assets folder may lie inside a
    /// package) and, when it is a well-formed XML document, puts it at <paramref name="to"/>: written beside
    /// the target and moved over it. Logs one line either way.
    /// </summary>
    internal static IEnumerator<object?> Copy(Behaviour owner, string from, string to, Action finished)
    {
        try
        {
            foreach (var step in CopySteps(owner, from, to)) yield return step;
        }
        finally
        {
            finished();
        }
    }

    static IEnumerable<object?> CopySteps(Behaviour owner, string from, string to)
    {
        var request = NetRequest.Get(from).Send(owner);
        yield return request;
        var log = owner.engine.Log;
        if (!request.isSuccess)
        {
            log.Warn($"xml data: {to} kept, {from} cannot be read ({request.responseCode}): {request.error}");
            yield break;
        }
        try
        {
            XmlFiles.LoadBytes(request.data);
        }
        catch (XmlException e)
        {
            log.Warn($"xml data: {to} kept, {from} is not well-formed XML: {e.Message}");
            yield break;
        }
        try
        {
            WriteReplacing(to, request.data);
            log.Info($"xml data: {to} copied ({request.responseCode})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"xml data: {to} kept, cannot write it: {e.Message}");
        }
    }

    public static string DataPath(GameEngine engine, string xmlName) =>
        Path.Combine(engine.Application.persistentDataPath, CheckName(xmlName));

    public static string ShippedPath(GameEngine engine, string xmlName) =>
        Path.Combine(engine.Application.assetsPath, ShippedFolder, CheckName(xmlName));

    /// <summary>Only a plain file name is joined to a folder, so no name reaches outside it.</summary>
    internal static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name != Path.GetFileName(name)
            || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"not a plain file name: \"{name}\"", nameof(name));
        return name;
    }

    static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
