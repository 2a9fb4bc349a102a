using System.Globalization;
using System.Text;

namespace Vantor.Game.Packages;

/// <summary>
/// The song pack the update server offers: "Metronome", the calibration click at 120 BPM as a short stage, with an
/// easy chart on the beats and a normal one on the eighths, lanes in pairs. Made from the shipped assets by
/// tools/Vantor.Content.Packs; the game tests play the shipped file.
/// </summary>
public static class PracticePack
{
    public const string Id = "practice_pack", FileName = Id + ".vpack", Song = "Metronome";

    /// <summary>The content hash of the pack the update server ships, pinned: the game installs that one and no other under its path.</summary>
    public const string ContentSha256 = "1fbebcb4c335f6c5589853ab8b31abeae32c17ddf05edf5ac32b0880e184e6d0";
    private const int Beat = 22050, FirstBeat = 4, LastBeat = 32;

    public static byte[] Build(string assetsPath) => ScenePackage.Build(Id, "Practice", "SelectSongScene", [Song], new Dictionary<string, byte[]>
    {
        [$"Audio/{Song}.ogg"] = File.ReadAllBytes(Path.Combine(assetsPath, "Audio", "adjust.ogg")),
        [$"Audio/{Song}_short_version.ogg"] = File.ReadAllBytes(Path.Combine(assetsPath, "Audio", "adjust.ogg")),
        // The cyan hit ring: a cover with no words on it.
        [$"Image/{Song}.png"] = File.ReadAllBytes(Path.Combine(assetsPath, "Image", "Stage", "hit_point_top.png")),
        [ScenePackage.ChartFile(Song, "easy")] = Chart(1),
        [ScenePackage.ChartFile(Song, "normal")] = Chart(2),
    });

    /// <summary>Taps <paramref name="perBeat"/> to a beat, two on the bottom lane then two on the top, and the end after the last.</summary>
    private static byte[] Chart(int perBeat)
    {
        var c = new StringBuilder();
        c.Append($"vantor-chart 1\nclip {Song}\nfrequency 44100\ntempo 0 120 4\ntrack {Song}Ball\n");
        var step = Beat / perBeat;
        for (int i = 0, at = FirstBeat * Beat; at <= LastBeat * Beat; i++, at += step)
        {
            var code = i / 2 % 2 == 0 ? 0 : 10;
            c.Append(CultureInfo.InvariantCulture, $"event {at} {at} int {code}\n");
        }
        c.Append($"track {Song}Obstacle\ntrack {Song}Bar\ntrack {Song}BossAttack\ntrack {Song}Stage\n");
        c.Append(CultureInfo.InvariantCulture, $"event {(LastBeat + 2) * Beat} {(LastBeat + 2) * Beat} int 99\n");
        return Encoding.UTF8.GetBytes(c.ToString());
    }
}
