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
    public const string FallbackUpdateServer = "https://127.0.0.1:5443/";

    /// <summary>Base address of the update server, ending with "/".</summary>
    public string UpdateServer { get; private init; } = FallbackUpdateServer;

    /// <summary>SHA-256 of the update server's certificate when it is self-made (it is then the only one taken); empty: checked as usual.</summary>
    public string CertificateSha256 { get; private init; } = "";

    /// <summary>Ed25519 public keys (hex) whose signature lets a package install without a pinned content hash.</summary>
    public IReadOnlyList<string> PackageKeys { get; private init; } = [];

    /// <summary>
    /// Whether the game may fetch from an address: https anywhere, http only on this machine (nothing on the
    /// way to change it), never a file or a relative address.
    /// </summary>
    public static bool Allowed(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && Vantor.Engine.Net.CertificatePins.IsLoopback(uri.Host)));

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
        if (!Allowed(update))
        {
            engine.Log.Warn($"server settings: the update server must be an https address (http only on this machine); using {FallbackUpdateServer}");
            update = FallbackUpdateServer;
        }
        var pin = Read(engine, own, "CertificateSha256") ?? Read(engine, shipped, "CertificateSha256") ?? "";
        var keys = (Read(engine, own, "PackageKeys") ?? Read(engine, shipped, "PackageKeys") ?? "")
            .Split([',', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var settings = new ServerSettings { UpdateServer = update.EndsWith('/') ? update : update + "/", CertificateSha256 = pin, PackageKeys = keys };
        Vantor.Engine.Net.CertificatePins.Pin(settings.UpdateServer, pin);
        return settings;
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
