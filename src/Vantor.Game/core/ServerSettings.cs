using System.Xml;
using Vantor.Engine.Core;
using Vantor.Engine.Xml;

namespace Vantor.Game.Core;

/// <summary>
/// Server addresses, kept in "servers.xml" in the data folder so a player or a test can point the game
/// elsewhere; the copy shipped in assets/Config/ provides the defaults and is copied there on first use.
/// </summary>
public sealed class ServerSettings
{
    public const string FileName = "servers.xml";
    public const string ShippedPath = "Config/" + FileName;
    public const string FallbackUpdateServer = "http://127.0.0.1:5080/";

    /// <summary>Base address of the update server, ending with "/".</summary>
    public string UpdateServer { get; private init; } = FallbackUpdateServer;

    /// <summary>Reads the data folder's copy (making it from the shipped file when missing); any entry it lacks comes from the shipped file.</summary>
    public static ServerSettings Load(GameEngine engine)
    {
        var shipped = Path.Combine(engine.Application.assetsPath, ShippedPath);
        var own = Path.Combine(engine.Application.persistentDataPath, FileName);
        if (!File.Exists(own) && File.Exists(shipped))
        {
            try
            {
                File.Copy(shipped, own);
            }
            catch (IOException e)
            {
                engine.Log.Warn($"server settings: cannot copy {shipped} to {own}: {e.Message}");
            }
        }
        var update = Read(engine, own, "UpdateServer") ?? Read(engine, shipped, "UpdateServer") ?? FallbackUpdateServer;
        return new ServerSettings { UpdateServer = update.EndsWith('/') ? update : update + "/" };
    }

    private static string? Read(GameEngine engine, string path, string element)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var value = XmlFiles.LoadFile(path).DocumentElement?.SelectSingleNode(element)?.InnerText.Trim();
            return string.IsNullOrEmpty(value) ? null : value;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"server settings: cannot read {path}: {e.Message}");
            return null;
        }
    }
}
