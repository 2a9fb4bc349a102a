using System.Text.RegularExpressions;

namespace Vantor.Server;

/// <summary>
/// Serves the scene packages in the "packs" folder beside the update texts at "/packs/NAME.vpack". Only plain
/// package names are answered (lower-case letters, digits, "_" and "-"); the file read is the folder plus that
/// name, so a request can never reach outside it.
/// </summary>
public static partial class PackFiles
{
    public const string Folder = "packs";

    [GeneratedRegex("^[a-z0-9_-]{1,64}\\.vpack$")]
    private static partial Regex NamePattern();

    public const string SignatureSuffix = ".sig";

    public static void Map(WebApplication app, string updateFolder, PackSigning signing)
    {
        var folder = Path.Join(updateFolder, Folder);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server.Packs");
        app.MapMethods("/packs/{name}", ["GET", "HEAD"], (HttpContext context, string name) =>
        {
            // NAME.vpack.sig: the package's signature with the server's key, made from the file as it is now.
            if (name.EndsWith(SignatureSuffix, StringComparison.Ordinal) && NamePattern().IsMatch(name[..^SignatureSuffix.Length]) &&
                string.Equals(context.Request.Path.Value, "/packs/" + name, StringComparison.Ordinal))
            {
                var package = Path.Join(folder, name[..^SignatureSuffix.Length]);
                if (!File.Exists(package)) return Results.NotFound();
                using var stream = File.OpenRead(package);
                context.Response.Headers.CacheControl = "no-cache";
                return Results.Text(signing.Sign(stream), "text/plain", System.Text.Encoding.ASCII);
            }
            if (!NamePattern().IsMatch(name) || !string.Equals(context.Request.Path.Value, "/packs/" + name, StringComparison.Ordinal))
                return Results.NotFound();
            var path = Path.Join(folder, name);
            if (!File.Exists(path))
            {
                log.LogWarning("package {Name} is missing from {Folder}", name, folder);
                return Results.NotFound();
            }
            context.Response.Headers.CacheControl = "no-cache";
            return Results.File(path, "application/zip", enableRangeProcessing: false);
        });
    }
}
