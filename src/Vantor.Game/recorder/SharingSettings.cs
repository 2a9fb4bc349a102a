using System.Xml;
using Vantor.Engine.Core;
using Vantor.Engine.Net;
using Vantor.Engine.Xml;
using Vantor.Game.Recorder.Sharing;

namespace Vantor.Game.Recorder;

/// <summary>
/// Where the chart-sharing server is and the FTP account it takes, kept in "sharing.xml" beside "servers.xml" in
/// the data folder (copied from assets/Config/ on first use; entries it lacks come from the shipped file). The
/// account is never part of any text this class makes.
/// </summary>
public sealed class SharingSettings
{
    public const string FileName = "sharing.xml";
    public const string ShippedPath = "Config/" + FileName;

    public string ChartApi { get; init; } = "";
    /// <summary>FTP address of the chart folder, ending with "/".</summary>
    public string ChartFolder { get; init; } = "";
    public string ListFile { get; init; } = "shared_chart_list.txt";
    public string FtpUser { get; init; } = "";
    public string FtpPassword { get; init; } = "";
    public bool ExplicitTls { get; init; } = true;
    public string CertificateSha256 { get; init; } = "";

    /// <summary>The FTP client's settings for the chart folder, and the folder's path on the server; false for an unusable address.</summary>
    public bool TryFtp(out FtpSettings settings, out string folder)
    {
        var account = new FtpSettings { User = FtpUser, Password = FtpPassword, ExplicitTls = ExplicitTls, CertificateSha256 = CertificateSha256 };
        return FtpSettings.TryParseAddress(ChartFolder, account, out settings, out folder);
    }

    public override string ToString() => $"charts at {Addresses.ForLog(ChartFolder)}, notices to {Addresses.ForLog(ChartApi)}";

    public static SharingSettings Load(GameEngine engine)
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
                engine.Log.Warn($"sharing settings: cannot copy {shipped} to {own}: {e.Message}");
            }
        }
        var mine = Read(engine, own);
        var theirs = Read(engine, shipped);
        string Get(string name, string fallback) => Value(mine, name) ?? Value(theirs, name) ?? fallback;
        var folder = Get("ChartFolder", "");
        return new SharingSettings
        {
            ChartApi = Get("ChartApi", ""),
            ChartFolder = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/",
            ListFile = Get("ListFile", "shared_chart_list.txt"),
            FtpUser = Get("FtpUser", ""),
            FtpPassword = Get("FtpPassword", ""),
            ExplicitTls = !string.Equals(Get("FtpSecurity", "ExplicitTls"), "Plain", StringComparison.OrdinalIgnoreCase),
            CertificateSha256 = Get("CertificateSha256", ""),
        };
    }

    private static XmlElement? Read(GameEngine engine, string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return XmlFiles.LoadFile(path).DocumentElement;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            // The message names the file and the place, never a value from it.
            engine.Log.Warn($"sharing settings: cannot read {path}: {e.GetType().Name}");
            return null;
        }
    }

    private static string? Value(XmlElement? root, string name)
    {
        var v = root?.SelectSingleNode(name)?.InnerText.Trim();
        return string.IsNullOrEmpty(v) ? null : v;
    }
}
