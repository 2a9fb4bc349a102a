using System.Text.Json;

namespace Vantor.Content.Art;

/// <summary>
/// manifest.txt lists every resource the game names, one per line: "Image/..." sprites, "Rigwork/..._rigwork"
/// rigs (followed by "| animation | animation ..." that the game plays on them) and "Video/..." clips.
/// The generator fails when it did not make a listed resource or made one the list does not know.
/// </summary>
static class Manifest
{
    public sealed record Entry(string Path, string[] Animations, int Line);

    public static List<Entry> Read(string file)
    {
        var list = new List<Entry>();
        var n = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            n++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var cells = line.Split('|').Select(s => s.Trim()).ToArray();
            list.Add(new Entry(cells[0], cells.Skip(1).Where(s => s.Length > 0).ToArray(), n));
        }
        return list;
    }

    public static string DefaultPath => Path.Combine(Path.GetDirectoryName(FindTool())!, "manifest.txt");

    static string FindTool()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tools", "Vantor.Content.Art", "Vantor.Content.Art.csproj");
            if (File.Exists(p)) return p;
        }
        throw new InvalidOperationException("cannot find tools/Vantor.Content.Art");
    }

    /// <summary>Returns the problems found; empty when outputs and manifest agree.</summary>
    public static List<string> Check(Output o, string manifestFile)
    {
        var problems = new List<string>();
        var entries = Read(manifestFile);
        var made = new HashSet<string>(o.Images.Concat(o.Rigs).Concat(o.Clips), StringComparer.Ordinal);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!listed.Add(e.Path)) problems.Add($"manifest line {e.Line}: {e.Path} listed twice");
            if (!made.Contains(e.Path)) problems.Add($"manifest line {e.Line}: {e.Path} was not generated");
            if (e.Path.StartsWith("Rigwork/", StringComparison.Ordinal) && File.Exists(o.FullPath(e.Path + ".rig.json")))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(o.FullPath(e.Path + ".rig.json")));
                var anims = doc.RootElement.GetProperty("animations");
                foreach (var a in e.Animations)
                    if (!anims.TryGetProperty(a, out _)) problems.Add($"{e.Path}: no animation \"{a}\"");
            }
        }
        foreach (var m in made)
            if (!listed.Contains(m)) problems.Add($"{m} was generated but is not in the manifest");
        return problems;
    }
}
