// Written here rather than taken from a library: the package is our own format (a zip of resources with a JSON
// manifest); the standard library's zip, JSON and SHA-256 do the heavy lifting.
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor.Rules.Charts;

namespace Vantor.Game.Packages;

/// <summary>
/// The manifest of a scene package ("manifest.json" in the zip): what it is, the scene it opens once loaded,
/// the songs it adds and every file with its size and SHA-256, and the content hash over that list.
/// </summary>
public sealed record PackageManifest(string format, string id, string title, string scene, IReadOnlyList<string> songs,
    IReadOnlyList<PackageFile> files, string content_sha256)
{
    public const string Format = "vantor-pack 1";
    public const string FileName = "manifest.json";

    /// <summary>SHA-256 (lower-case hex) of "path\nsize\nsha256\n" for every file, in ordinal order of path.</summary>
    public static string ContentHash(IEnumerable<PackageFile> files)
    {
        var text = new StringBuilder();
        foreach (var f in files.OrderBy(f => f.path, StringComparer.Ordinal))
            text.Append(f.path).Append('\n').Append(f.size.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n').Append(f.sha256).Append('\n');
        return Hex(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    public static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);
}
