/*
 * Builds small song packs in memory and checks that the game installs the good ones and refuses
 * the rest. Files supplies the tones and the chart, Pack wraps them, and Serve offers the result
 * over a loopback HTTP server with or without a signature. Load then starts the game on the
 * package scene and steps frames until the loader is gone or holds a refusal. Tests that need no
 * download hand a file straight to ScenePackage.Install. Installed packs land under dataDir, which
 * is unique to the test instance and removed by Dispose; settings for keys or the server address
 * must be written there before the run is created.
 */
using System.IO.Compression;
using System.Text;
using Vantor.Engine.Tests.Net;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Packages;
using Vantor.Game.Selection;
using Vantor.Game.Stage;
using Vantor.Game.Start;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Packages;

public sealed class ScenePackageTests : IDisposable
{
    private const string Song = "Nightjar";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps one case's installed
    /// packs and settings out of another's.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that never start a game or install a pack leave no folder to delete, which is why
        // a missing one is accepted.
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Eight seconds of a quiet 440 Hz tone as 16-bit mono WAV.</summary>
    private static byte[] Tone(int seconds = 8)
    {
        const int rate = 44100;
        var samples = rate * seconds;
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The u8 literals go out as raw bytes, where a string would get a length prefix. The RIFF
        // size counts what follows it: 36 header bytes plus two bytes per sample, so 8 s is 352800
        // samples, 705600 data bytes and a size of 705636.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(3000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        return s.ToArray();
    }

    /// <summary>
    /// Positions are frames at 44100 per second: the Ball events fall at 1, 1.5, 2 and 2.5 s, and
    /// the Stage event at about 6.8 s, inside the 8 s tone. Track names start with the song's name,
    /// so a chart for another song needs the name replaced throughout.
    /// </summary>
    private static string Chart() => $"""
        vantor-chart 1
        clip {Song}
        frequency 44100
        tempo 0 120 4
        track {Song}Ball
        event 44100 44100 int 0
        event 66150 66150 int 10
        event 88200 88200 int 0
        event 110250 110250 int 10
        track {Song}Obstacle
        track {Song}Bar
        track {Song}BossAttack
        track {Song}Stage
        event 300000 300000 int 99
        """;

    /// <summary>
    /// Each call builds a new dictionary, so a test can add or replace entries without touching
    /// another's. The easy chart is the only one, which the lock checks rely on.
    /// </summary>
    private static Dictionary<string, byte[]> Files() => new()
    {
        [$"Audio/{Song}.wav"] = Tone(),
        [$"Audio/{Song}_short_version.wav"] = Tone(2),
        [ScenePackage.ChartFile(Song, "easy")] = Encoding.UTF8.GetBytes(Chart()),
    };

    private static byte[] Pack(Dictionary<string, byte[]>? files = null, string scene = "SelectSongScene") =>
        ScenePackage.Build("night_drive", "Night Drive", scene, [Song], files ?? Files());

    /// <summary>The update server's signing key in these tests; the game is given its public half.</summary>
    private static readonly Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters ServerKey = new(new Org.BouncyCastle.Security.SecureRandom());
    /// <summary>
    /// Its public half is never written to the game's settings, so a signature made with it is well
    /// formed but comes from an unknown key.
    /// </summary>
    private static readonly Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters OtherKey = new(new Org.BouncyCastle.Security.SecureRandom());

    /// <summary>
    /// What is signed is the message PackageSignature derives from the pack, not the pack array
    /// itself, and the result is served as Base64 text.
    /// </summary>
    private static string Sign(byte[] pack, Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters key)
    {
        var signer = new Org.BouncyCastle.Crypto.Signers.Ed25519Signer();
        signer.Init(true, key);
        var message = PackageSignature.Message(pack);
        signer.BlockUpdate(message, 0, message.Length);
        return Convert.ToBase64String(signer.GenerateSignature());
    }

    /// <summary>The pack at /packs/night_drive.vpack and its signature beside it (none when <paramref name="signedBy"/> is null).</summary>
    private static LoopbackHttpServer Serve(byte[] pack, bool signed = true, Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters? signedBy = null) =>
        new(r => r.Path switch
        {
            "/packs/night_drive.vpack" => new LoopbackHttpServer.Reply(200, pack, "application/zip"),
            "/packs/night_drive.vpack.sig" when signed => LoopbackHttpServer.Reply.Text(200, Sign(pack, signedBy ?? ServerKey)),
            _ => LoopbackHttpServer.Reply.Text(404, ""),
        });

    /// <summary>The package scene asked for the served pack, run until it is done with it.</summary>
    private SceneRun Load(LoopbackHttpServer server)
    {
        // The public key is in place before the SceneRun is created, so the game can find it
        // whenever it reads its settings.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(dataDir).FullName, ServerSettings.FileName),
            $"<Servers><PackageKeys>{Convert.ToHexString(ServerKey.GeneratePublicKey().GetEncoded())}</PackageKeys></Servers>");
        var run = new SceneRun(new SceneRunOptions { Scene = StartScene.Name, DataDir = dataDir, MaxSeconds = 60 });
        StageLaunch.LoadStore(run.Engine);
        PackageScene.Open(run.Engine, server.Url("/packs/night_drive.vpack"));
        run.Host.RunUntil(() => run.Engine.SceneManager.activeSceneName == PackageScene.Name, 2);
        var loader = run.Engine.FindObjectOfType<PackageLoader>()!;
        // Success and failure end differently: an installed pack leads on to another scene, which
        // destroys the loader, while a refusal keeps the loader and fills Refusal. Waiting for
        // just one of them would run into the timeout on the other.
        Await(run, () => loader.IsDestroyed || loader.Refusal is not null, "the package to be loaded or refused");
        return run;
    }

    /// <summary>Frames run while the download and the check go on in real time.</summary>
    private static void Await(SceneRun run, Func<bool> done, string what)
    {
        // The limit is wall-clock time, because the download does not advance with the simulated
        // frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("waited 30 s for " + what);
            run.Host.Step();
            // Without the pause the loop would race through simulated time while the server and
            // the download had hardly begun.
            Thread.Sleep(1);
        }
    }

    private string Packs => Path.Combine(dataDir, ScenePackage.PacksFolder);

    /// <summary>
    /// Follows a pack through its whole life: installed from the server, listed, played, found
    /// again by a second run on the same data folder, and locked again after the store is wiped.
    /// </summary>
    [Fact]
    public void ASongPackFromTheServerBecomesASongOfTheSelectionThatPlaysAsAStage()
    {
        using var server = Serve(Pack());
        // The block disposes the first run before the second one opens the same data folder.
        using (var run = Load(server))
        {
            Await(run, () => run.Engine.SceneManager.activeSceneName == SelectSongScene.Name, "the song selection");
            Assert.Equal(SelectSongScene.Name, run.Engine.SceneManager.activeSceneName);
            run.Host.Step(3);
            var carousel = run.Engine.FindObjectOfType<SongManager>()!;
            Assert.Contains(carousel.SongList, card => card.GetComponent<SongCard>()!.SongName == Song);
            Assert.Null(StageLaunch.Check(run.Engine, Song, "easy", externalChart: false));
            // Comparing the full list also shows that no temporary folder is left beside the
            // installed pack.
            Assert.Equal(["night_drive"], Directory.GetDirectories(Packs).Select(Path.GetFileName));
            // Only the difficulty the pack has a chart for can be started.
            var index = run.Engine.Service<GameCatalogue>().IrsaSongName.IndexOf(Song);
            // "0" is open and "1" is locked, in the order of PlayerStore.Difficulties: easy has a
            // chart and the other two have none.
            Assert.Equal(["0", "1", "1"], PlayerStore.Difficulties.Select(d => run.Prefs.GetString(PlayerStore.SongKey("irsa", index, $"_{d}IsLock"))));

            StageLaunch.ChooseSong(run.Engine, Song, "easy");
            run.Engine.SceneManager.LoadScene(StageLaunch.StageScene);
            run.Host.RunUntil(() => run.Engine.FindObjectsOfType<Note>().Length > 0, 6);
            Assert.NotEmpty(run.Engine.FindObjectsOfType<Note>());
            Assert.Equal(Song, StageTimeline.Find(run.Engine)!.clip!.name);
        }
        // The next start finds the installed pack without the server.
        using var again = new SceneRun(new SceneRunOptions { Scene = StartScene.Name, DataDir = dataDir });
        // The catalogue and the chart are both checked, since a song could be listed without its
        // resources being reachable.
        Assert.Contains(Song, again.Engine.Service<GameCatalogue>().IrsaSongName);
        Assert.NotNull(again.Engine.Resources.Load<ChartResource>(StageLaunch.ChartPath(Song, "easy")));
        // A wiped store's first run unlocks every song's difficulties; the pack's uncharted ones are locked again.
        again.Prefs.DeleteAll();
        // Stands in for a first run on the emptied store. The lock is read only after the
        // selection scene has loaded, as that is the state a player would meet.
        PlayerStore.WriteOnce(again.Prefs, PlayerStore.SongGroup(again.Engine.Service<GameCatalogue>()));
        again.Engine.SceneManager.LoadSceneNow(SelectSongScene.Name);
        // The index is written out here, where the first run looked it up with IndexOf. It must
        // match the pack's place in IrsaSongName, so a change to the built-in songs of that list
        // can move it.
        Assert.Equal("1", again.Prefs.GetString(PlayerStore.SongKey("irsa", 4, "_hardIsLock")));
    }

    private static string Repo()
    {
        // Climbs from the test binaries to the folder holding Vantor.sln, so these tests have to
        // run from somewhere below the repository's root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>
    /// Ties three things together: the pack in the server's content, the pack the tool builds from
    /// the assets, and the hash pinned in the game. Changing the practice assets means rebuilding
    /// the shipped file and updating the pin.
    /// </summary>
    [Fact]
    public void TheUpdateServersPracticePackIsTheOneItsToolMakesAndItsSongPlays()
    {
        var shipped = File.ReadAllBytes(Path.Combine(Repo(), "src", "Vantor.Server", "server-content", "update", "packs", PracticePack.FileName));
        var made = PracticePack.Build(Path.Combine(Repo(), "assets"));
        // Compares the content hash recorded in each manifest rather than the archives' bytes,
        // since zip files with equal contents can still differ, for example in entry times.
        string Hash(byte[] pack)
        {
            using var zip = new ZipArchive(new MemoryStream(pack));
            return ScenePackage.ReadManifest(zip).content_sha256;
        }
        Assert.Equal(Hash(made), Hash(shipped));
        // The game pins this pack: a new one is a new pin.
        Assert.Equal(PracticePack.ContentSha256, Hash(shipped));

        // No signature is served, any other path being a 404, so this pack gets in by its pinned
        // hash and not by a key.
        using var server = new LoopbackHttpServer(r => r.Path == "/" + PackageScene.DefaultPackage
            ? new LoopbackHttpServer.Reply(200, shipped, "application/zip") : LoopbackHttpServer.Reply.Text(404, ""));
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(dataDir).FullName, ServerSettings.FileName),
            $"<Servers><UpdateServer>{server.Url("/")}</UpdateServer></Servers>");
        using var run = new SceneRun(new SceneRunOptions { Scene = StartScene.Name, DataDir = dataDir, MaxSeconds = 60 });
        StageLaunch.LoadStore(run.Engine);
        // The scene is loaded directly, without PackageScene.Open and its address, so the loader
        // has to ask the configured update server for the default package.
        run.Engine.SceneManager.LoadScene(PackageScene.Name);
        Await(run, () => run.Engine.SceneManager.activeSceneName == SelectSongScene.Name, "the song selection");
        Assert.Null(StageLaunch.Check(run.Engine, PracticePack.Song, "normal", externalChart: false));
        StageLaunch.ChooseSong(run.Engine, PracticePack.Song, "normal");
        run.Engine.SceneManager.LoadScene(StageLaunch.StageScene);
        Assert.True(run.Host.RunUntil(() => run.Engine.FindObjectsOfType<Note>().Length > 0, 6));
    }

    /// <summary>
    /// Each row alters a finished pack. The changed byte lies among the last five samples of the
    /// tone, so the WAV stays well formed and only its contents differ from what the manifest
    /// recorded.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Tampered => new()
    {
        { "a byte of the music changed", pack => Rewrite(pack, $"Audio/{Song}.wav", b => b[^10] ^= 0x55) },
        { "a file the manifest does not list", pack => Rewrite(pack, "Audio/extra.ogg", _ => { }, add: true) },
        { "a cut download", pack => pack[..(pack.Length / 2)] },
        { "not a zip", _ => "<html>not found</html>"u8.ToArray() },
    };

    /// <summary>The pack with one entry changed by <paramref name="change"/> (or added), its manifest left as it was.</summary>
    private static byte[] Rewrite(byte[] pack, string entry, Action<byte[]> change, bool add = false)
    {
        // Starts empty and is then filled, because a MemoryStream made over the array could not
        // grow when the archive is rewritten.
        var s = new MemoryStream();
        s.Write(pack);
        // In update mode the archive is written back when it is disposed, so this block has to end
        // before ToArray reads the stream.
        using (var zip = new ZipArchive(s, ZipArchiveMode.Update, leaveOpen: true))
        {
            byte[] bytes;
            if (add) bytes = [1, 2, 3];
            else
            {
                // The old entry is read in full and then deleted, as creating a second entry of
                // the same name would leave both in the archive.
                var old = zip.GetEntry(entry)!;
                using (var r = old.Open()) { var m = new MemoryStream(); r.CopyTo(m); bytes = m.ToArray(); }
                old.Delete();
            }
            // Edits the array in place, so it must come before the write below.
            change(bytes);
            using var w = zip.CreateEntry(entry).Open();
            w.Write(bytes);
        }
        return s.ToArray();
    }

    /// <summary>
    /// A refusal must show everywhere at once: the scene does not move on, the catalogue and the
    /// packs folder gain nothing, the log mentions it and the panel gives a reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampered))]
    public void ATamperedOrBrokenPackIsRefusedAndLeavesNothingBehind(string what, Func<byte[], byte[]> tamper)
    {
        // Serve signs the bytes it is given, here the altered ones, so the signature is made by a
        // known key over the broken pack. The refusal therefore has to come from the pack's
        // contents.
        using var server = Serve(tamper(Pack()));
        using var run = Load(server);
        var loader = run.Engine.FindObjectOfType<PackageLoader>()!;
        Assert.True(loader.Refusal is not null, what);
        Assert.Equal(PackageScene.Name, run.Engine.SceneManager.activeSceneName);
        Assert.DoesNotContain(Song, run.Engine.Service<GameCatalogue>().IrsaSongName);
        // The packs folder may not exist at all after a refusal, which counts as empty.
        Assert.Empty(Directory.Exists(Packs) ? Directory.GetFileSystemEntries(Packs) : []);
        Assert.Contains(run.LogProblems(), l => l.Contains("refused"));
        // The bar stays where the refusal stopped it, and the panel says so instead of downloading on.
        Assert.Equal(loader.Progress, loader.DownloadProgressSlider!.value);
        var tree = run.Tree();
        Assert.True(tree.IsLabelVisible("NOT INSTALLED"), what);
        Assert.False(tree.IsLabelVisible("DOWNLOADING"), what);
        Assert.Contains(tree.Elements, e => e.Visible && e.Path.EndsWith("/reason", StringComparison.Ordinal) && e.Text is { Length: > 0 });
    }

    /// <summary>
    /// The first row serves no signature, the second a valid one made with OtherKey. The pack
    /// itself is the one that installs in the song pack test, so the signature alone decides.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AnUnpinnedPackIsInstalledOnlyWithASignatureFromAKeyTheGameShips(bool signed, bool byAnotherKey)
    {
        using var server = Serve(Pack(), signed, byAnotherKey ? OtherKey : null);
        using var run = Load(server);
        Assert.Contains(signed ? "not from a key the game knows" : "not signed", run.Engine.FindObjectOfType<PackageLoader>()!.Refusal);
        Assert.Empty(Directory.Exists(Packs) ? Directory.GetFileSystemEntries(Packs) : []);
    }

    [Fact]
    public void AServerThatCannotBeReachedReadsAsSuchInEitherLanguage()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = StartScene.Name, DataDir = dataDir, MaxSeconds = 60 });
        // Nothing listens on the discard port of this machine.
        PackageScene.Open(run.Engine, "http://127.0.0.1:9/packs/night_drive.vpack");
        run.Host.RunUntil(() => run.Engine.SceneManager.activeSceneName == PackageScene.Name, 2);
        Await(run, () => run.Engine.FindObjectOfType<PackageLoader>()!.Refusal is not null, "the refusal");
        run.Run("0.2 expect \"NOT INSTALLED\"\n0.2 expect \"the server cannot be reached\"");
        // The language changes while the refusal is already on screen, so the panel has to
        // retranslate text it is showing and not just text it shows next.
        Strings.Of(run.Engine).Set(Strings.Chinese);
        run.Run("0.2 expect \"未能安装\"");
    }

    /// <summary>
    /// Covers three reasons in turn: a chart with a line the parser does not know, a manifest
    /// naming a scene the game lacks, and a song name the game already uses.
    /// </summary>
    [Fact]
    public void APackIsRefusedWhenItsChartDoesNotParseOrItWouldReplaceABuiltInSong()
    {
        var files = Files();
        files[ScenePackage.ChartFile(Song, "easy")] = "vantor-chart 1\nclip Nightjar\nbogus line\n"u8.ToArray();
        using var server = Serve(Pack(files));
        using var run = Load(server);
        Assert.Contains("does not parse", run.Engine.FindObjectOfType<PackageLoader>()!.Refusal);
        using (var elsewhere = Serve(Pack(scene: "NoSuchScene")))
        using (var other = Load(elsewhere))
            Assert.Contains("cannot open", other.Engine.FindObjectOfType<PackageLoader>()!.Refusal);

        // Sablet is a built-in song. Its chart is the usual one with the name replaced in the clip
        // and track lines, so the name is what stands out about this pack.
        var clash = ScenePackage.Build("clash", "Clash", "SelectSongScene", ["Sablet"], new Dictionary<string, byte[]>
        {
            ["Audio/Sablet.wav"] = Tone(1), [ScenePackage.ChartFile("Sablet", "easy")] = Encoding.UTF8.GetBytes(Chart().Replace(Song, "Sablet")),
        });
        var file = Path.Combine(dataDir, "clash.vpack");
        File.WriteAllBytes(file, clash);
        // Install is called without the loader here, so the running game's own check has to be
        // passed in; that check knows which songs are built in.
        var e = Assert.Throws<PackageRefusedException>(() => ScenePackage.Install(file, Packs, refusal: PackLibrary.Of(run.Engine).Refusal));
        Assert.Contains("one of the game's own", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(Packs));
    }

    /// <summary>
    /// The first three paths lead out of the pack's folder by parent steps or an absolute path. The
    /// last stays inside but names a folder that is not one for resources.
    /// </summary>
    [Theory]
    [InlineData("../escape.ogg")]
    [InlineData("Audio/../../escape.ogg")]
    [InlineData("/etc/passwd.png")]
    [InlineData("Scripts/run.sh")]
    public void AManifestMayNotNamePathsOutsideTheResourceFolders(string path)
    {
        var files = Files();
        files[path] = [0];
        // Lies outside dataDir, which nothing has created yet in this test; the finally block
        // deletes it.
        var file = Path.Combine(Path.GetTempPath(), "vantor-bad-" + Guid.NewGuid().ToString("N") + ".vpack");
        try
        {
            // Packing happens outside the Throws check, so Build must accept the bad path and the
            // refusal must come from Install.
            File.WriteAllBytes(file, Pack(files));
            Assert.Throws<PackageRefusedException>(() => ScenePackage.Install(file, Packs));
            // Listing a missing folder throws, so this also expects Install to have created Packs
            // before refusing, with nothing left in it.
            Assert.Empty(Directory.GetFileSystemEntries(Packs));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Charts a small package can carry that no shared chart may be: each refused at install, in one line.</summary>
    [Theory]
    [InlineData("identical", "more than 20000 events")]
    [InlineData("dense", "more than 40 events in one second")]
    [InlineData("large", "more than a chart may be")]
    public void AChartInAPackageIsHeldToTheLimitsOfASharedChart(string kind, string says)
    {
        var head = $"vantor-chart 1\nclip {Song}\nfrequency 44100\ntempo 0 120 4\ntrack {Song}Ball\n";
        // Each body goes just past one limit. The 20001 identical events also crowd a single
        // second, so the total must be the limit reported first. The 41 dense events run from
        // frame 44100 to 84100, about 0.91 s, one more than the 40 allowed. The large body is one
        // comment line whose filler alone equals MaxChartBytes, so the header and the rest push
        // the file over.
        var body = kind switch
        {
            "identical" => string.Concat(Enumerable.Repeat("event 44100 44100 int 0\n", 20_001)),
            "dense" => string.Concat(Enumerable.Range(0, 41).Select(n => $"event {44100 + n * 1000} {44100 + n * 1000} int 0\n")),
            _ => "# " + new string('x', (int)ScenePackage.MaxChartBytes) + "\n",
        };
        var files = Files();
        files[ScenePackage.ChartFile(Song, "easy")] = Encoding.UTF8.GetBytes(head + body + $"track {Song}Stage\nevent 300000 300000 int 99\n");
        var file = Path.Combine(Path.GetTempPath(), "vantor-dense-" + Guid.NewGuid().ToString("N") + ".vpack");
        try
        {
            File.WriteAllBytes(file, Pack(files));
            var refused = Assert.Throws<PackageRefusedException>(() => ScenePackage.Install(file, Packs));
            Assert.Contains(says, refused.Message);
            Assert.Empty(Directory.GetFileSystemEntries(Packs));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Keeps the limits honest from the other side: if one is tightened below what a shipped chart
    /// needs, this fails and names the file when it is the size.
    /// </summary>
    [Fact]
    public void EveryChartTheGameShipsKeepsToTheLimitsOfASharedChart()
    {
        var charts = Directory.GetFiles(Path.Combine(Repo(), "assets", "MyChartwright"), "*.chart", SearchOption.AllDirectories);
        Assert.NotEmpty(charts);
        foreach (var c in charts)
        {
            Assert.True(new FileInfo(c).Length <= ScenePackage.MaxChartBytes, c);
            // ChartBeyondLimits returns null for a chart within the limits and otherwise says
            // which one it breaks.
            Assert.Null(ScenePackage.ChartBeyondLimits(Vantor.Rules.Charts.ChartFormat.Parse(File.ReadAllText(c), out _)!));
        }
    }

    /// <summary>
    /// The input is a fraction from 0 to 1, not a percentage: 0.425 reads as 42.50%, with the
    /// trailing zero kept so the text always has two decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00%")]
    [InlineData(0.425f, "42.50%")]
    [InlineData(1f, "100.00%")]
    public void TheProgressReadsAsAPercentageWithTwoDecimals(float fraction, string text) =>
        Assert.Equal(text, PackageLoader.PercentText(fraction));
}
