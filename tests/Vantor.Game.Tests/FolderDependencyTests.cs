using System.Text.RegularExpressions;

namespace Vantor.Game.Tests;

/// <summary>
/// The game's folders depend on each other one way only: a feature uses the shared folders and the features it leads
/// to, never back. Namespaces follow folders, so a folder's dependencies are the game namespaces its files name.
/// </summary>
public class FolderDependencyTests
{
    static readonly string Game = Path.Combine(FindRepo(), "src", "Vantor.Game");

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Vantor.sln) is not above the test folder");
    }

    static IEnumerable<string> Sources() =>
        Directory.EnumerateFiles(Game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    /// <summary>The top folder of a source file ("(root)" for the files that put the game together).</summary>
    static string FolderOf(string file)
    {
        var rel = Path.GetRelativePath(Game, file).Replace('\\', '/');
        var slash = rel.IndexOf('/');
        return slash < 0 ? "(root)" : rel[..slash];
    }

    /// <summary>Every folder's dependencies, each with a file that shows it.</summary>
    static Dictionary<string, Dictionary<string, string>> Graph()
    {
        var folders = Directory.EnumerateDirectories(Game).Select(Path.GetFileName).Where(n => n is not ("obj" or "bin")).ToList();
        var byNamespace = folders.ToDictionary(f => char.ToUpperInvariant(f![0]) + f[1..], f => f!);
        // Types of the root namespace are seen from every folder without a using; they are found by name.
        var rootTypes = Sources().Where(f => FolderOf(f) == "(root)")
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"\b(?:class|record|struct|interface|enum) (\w+)").Select(m => m.Groups[1].Value)).ToList();
        var graph = new Dictionary<string, Dictionary<string, string>>();
        foreach (var file in Sources())
        {
            var from = FolderOf(file);
            var text = File.ReadAllText(file);
            var deps = Regex.Matches(text, @"\bVantor\.Game\.(\w+)").Select(m => m.Groups[1].Value)
                .Where(byNamespace.ContainsKey).Select(n => byNamespace[n]).ToList();
            if (from != "(root)" && rootTypes.Any(t => Regex.IsMatch(text, $@"\b{t}\b"))) deps.Add("(root)");
            foreach (var to in deps.Where(d => d != from))
            {
                if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new();
                edges.TryAdd(to, Path.GetRelativePath(Game, file));
            }
        }
        return graph;
    }

    [Fact]
    public void NoTwoFoldersDependOnEachOther()
    {
        var graph = Graph();
        var cycles = new List<string>();
        var state = new Dictionary<string, int>(); // 1 on the path, 2 done
        var path = new List<string>();
        void Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var (next, file) in graph.GetValueOrDefault(node) ?? new())
            {
                if (state.GetValueOrDefault(next) == 1)
                {
                    var loop = path.Skip(path.IndexOf(next)).Append(next).ToList();
                    cycles.Add(string.Join(" -> ", loop.Zip(loop.Skip(1), (a, b) => $"{a} ({graph[a][b]})")) + $" -> {next}");
                }
                else if (state.GetValueOrDefault(next) == 0) Visit(next);
            }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
        }
        foreach (var node in graph.Keys.Order(StringComparer.Ordinal)) if (state.GetValueOrDefault(node) == 0) Visit(node);
        Assert.True(cycles.Count == 0, "folders in a cycle:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void TheSharedFoldersUseNoFeature()
    {
        var shared = new[] { "core", "ui", "runs" };
        var graph = Graph();
        var wrong = shared.SelectMany(s => (graph.GetValueOrDefault(s) ?? new()).Where(e => !shared.Contains(e.Key)).Select(e => $"{s} -> {e.Key} ({e.Value})")).ToList();
        Assert.True(wrong.Count == 0, "shared folders using a feature:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void OnlinePlayUsesOnlyTheStageAndTheSharedFolders()
    {
        // The screens that show online play (hub, selection, results, recorder) use it; it names none of them.
        var allowed = new[] { "core", "ui", "runs", "stage" };
        var wrong = (Graph().GetValueOrDefault("online") ?? new()).Where(e => !allowed.Contains(e.Key)).Select(e => $"online -> {e.Key} ({e.Value})").ToList();
        Assert.True(wrong.Count == 0, "online play using a screen:\n" + string.Join("\n", wrong));
    }
}
