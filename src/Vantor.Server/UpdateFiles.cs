namespace Vantor.Server;

/// <summary>
/// Serves the update texts the game asks for at start and from the announcement panel. Only these names exist:
/// each is a fixed route matched case-sensitively, and the file read is the folder plus that fixed name,
/// never anything taken from the request.
/// </summary>
public static class UpdateFiles
{
    public static readonly IReadOnlyList<string> Names =
    [
        "version_information.txt",
        "announcement_version.txt",
        "announcement.txt",
        "update_URL_Android.txt",
        "update_URL_IOS.txt",
        "update_URL_PC.txt",
    ];

    public static void Map(WebApplication app, string folder)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server.Update");
        foreach (var name in Names)
        {
            var route = "/" + name;
            var path = Path.Join(folder, name);
            app.MapMethods(route, ["GET", "HEAD"], async (HttpContext context) =>
            {
                // Routing ignores case; the game's names are exact.
                if (!string.Equals(context.Request.Path.Value, route, StringComparison.Ordinal))
                    return Results.NotFound();
                byte[] body;
                try
                {
                    body = await File.ReadAllBytesAsync(path, context.RequestAborted);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    log.LogWarning("update file {Name} is missing from {Folder}", name, folder);
                    return Results.NotFound();
                }
                context.Response.Headers.CacheControl = "no-cache";
                // The body goes out byte for byte: the game compares it as received.
                return Results.Bytes(body, "text/plain; charset=utf-8");
            });
        }
    }
}
