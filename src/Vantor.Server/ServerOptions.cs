namespace Vantor.Server;

/// <summary>The update server's folder of static text files.</summary>
public sealed class UpdateOptions
{
    public const string Section = "Update";

    /// <summary>Folder holding the update texts; relative to the content root.</summary>
    public string Folder { get; set; } = "server-content/update";
}

/// <summary>The chart-sharing folder and the API that lists announced charts.</summary>
public sealed class ChartOptions
{
    public const string Section = "Charts";

    /// <summary>Folder served over FTP, holding uploaded chart files and the list file; relative to the content root.</summary>
    public string Folder { get; set; } = "server-data/charts";

    /// <summary>Name of the shared-chart list file inside <see cref="Folder"/>.</summary>
    public string ListFile { get; set; } = "shared_chart_list.txt";

    /// <summary>Path of the HTTP endpoint that receives upload notices.</summary>
    public string NoticePath { get; set; } = "/api/charts";

    /// <summary>Largest notice body accepted, in bytes.</summary>
    public int MaxNoticeBytes { get; set; } = 4096;
}

/// <summary>The FTP side of chart sharing. The account has no default in code: it comes from configuration.</summary>
public sealed class FtpOptions
{
    public const string Section = "Ftp";

    public string Address { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 2121;

    /// <summary>Range for passive data connections; 0 and 0 let the system pick a free port each time.</summary>
    public int PassiveMinPort { get; set; }
    public int PassiveMaxPort { get; set; }

    public string User { get; set; } = "";
    public string Password { get; set; } = "";

    public override string ToString() => $"ftp://{User}@{Address}:{Port}";
}
