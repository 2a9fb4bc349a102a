/*
 * Regenerates the assets folder in one run, or only makes a sheet when "sheet" and a further
 * argument are given. The generators share one Output, which collects what they write, so
 * Manifest.Check must come after all of them. Any problem it finds goes to the error stream and
 * makes the exit code 1.
 */
namespace Vantor.Content.Art;

static class Program
{
    static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "sheet")
        {
            Sheet.Make(args[1], args.Skip(2).ToList());
            return 0;
        }
        // The folder is read only from the first position; if an option stands there, the folder
        // is searched for.
        var assets = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : FindAssets();
        var o = new Output(assets);
        // Start from empty folders so nothing from an earlier run outlives its generator.
        foreach (var dir in new[] { "Image", "Rigwork", "Video" })
            if (Directory.Exists(Path.Combine(o.Root, dir))) Directory.Delete(Path.Combine(o.Root, dir), recursive: true);
        Fonts.Install(o);
        Notes.Generate(o);
        Effects.Generate(o);
        Backdrops.Generate(o);
        Ui.Generate(o);
        Icon.Generate(o);
        Portraits.Generate(o);
        Video.Generate(o);
        Bosses.Generate(o, args.Contains("--preview") ? "/tmp/vantor-preview" : null);
        Characters.Generate(o, args.Contains("--preview") ? "/tmp/vantor-preview" : null);
        if (args.Contains("--list"))
            foreach (var r in o.Images.Concat(o.Rigs).Concat(o.Clips)) Console.WriteLine(r);
        var problems = Manifest.Check(o, Manifest.DefaultPath);
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine($"wrote {o.Images.Count} sprites, {o.Rigs.Count} rigs, {o.Clips.Count} clips, {o.BytesWritten / 1024} KiB");
        return problems.Count == 0 ? 0 : 1;
    }

    static string FindAssets()
    {
        // The search climbs from the program's own folder, not the current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("run inside the repository or pass the assets folder");
    }
}
