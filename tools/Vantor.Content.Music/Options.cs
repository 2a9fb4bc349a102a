/*
 * Holds the settings of one run and fills them from the command line. Parse starts from the
 * defaults, applies the arguments from left to right, and only then looks for the assets folder if
 * none was given.
 */
namespace Vantor.Content.Music;

public sealed class Options
{
    public string Assets { get; set; } = "";
    public string SoundFont { get; set; } = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    public bool Audio { get; set; } = true;
    public bool Charts { get; set; } = true;
    public bool Sfx { get; set; } = true;
    public HashSet<string> Only { get; } = new(StringComparer.OrdinalIgnoreCase);
    public double Quality { get; set; } = 0.4;

    /// <summary>
    /// An option with a value takes the next argument as it stands, so a value must follow it. When
    /// an option is repeated the last value wins, except that --only adds to its set.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--assets": o.Assets = args[++i]; break;
                case "--sf2": o.SoundFont = args[++i]; break;
                case "--no-audio": o.Audio = false; break;
                case "--no-charts": o.Charts = false; break;
                case "--no-sfx": o.Sfx = false; break;
                // Sets a static flag on the renderer instead of a property here, so it holds for
                // the whole process.
                case "--stems": Vantor.Content.Music.Audio.Renderer.ShowStems = true; break;
                // Names are split at commas without trimming, so a space after a comma becomes
                // part of the name.
                case "--only": foreach (var n in args[++i].Split(',')) o.Only.Add(n); break;
                // The invariant culture keeps 0.4 readable on systems that use a decimal comma.
                case "--quality": o.Quality = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i] + "\nusage: vantor-music [--assets DIR] [--sf2 FILE] [--only a,b] [--no-audio] [--no-charts] [--no-sfx] [--stems] [--quality Q]");
            }
        }
        if (o.Assets == "") o.Assets = Path.Combine(FindRepoRoot(), "assets");
        return o;
    }

    static string FindRepoRoot()
    {
        // The current directory is tried before the program's own folder, each walked up to the
        // drive root, so the checkout one stands in wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root (the folder with Vantor.sln); pass --assets");
    }
}
