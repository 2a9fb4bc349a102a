/*
 * Checks how DataFileCopier brings the shipped XML files into the player's data folder at start. A
 * fixture sets up a headless game with a scratch assets folder, places shipped files there, starts
 * the copier and steps frames until its background copies end. The tests then compare the player's
 * files and count warnings in the log. The order matters: ship the files, start the refresh,
 * settle, then look.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Xml;
using Vantor.Game.Core;

namespace Vantor.Game.Tests.Core;

public class XmlDataTests
{
    static readonly string[] DataFiles = { "Song.xml", "Member.xml", "Character.xml", "File.xml" };

    /// <summary>A headless game whose assets folder is a scratch folder holding only the given shipped XML files.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly string assets = Path.Combine(Path.GetTempPath(), "vantor-xml-assets-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost host;

        public Fixture(bool realAssets = false)
        {
            Directory.CreateDirectory(Path.Combine(assets, "Xml"));
            // Null makes the host use its own assets folder, which is how one test reaches the
            // real shipped files. The scratch folder is created either way, so Dispose can delete
            // it in both cases.
            host = new HeadlessHost(30, assetsDir: realAssets ? null : assets);
        }

        public GameEngine Engine => host.Engine;
        public string Data(string name) => Path.Combine(host.DataDir, name);
        public void Ship(string name, string text) => File.WriteAllText(Path.Combine(assets, "Xml", name), text);
        /// <summary>
        /// Counts over the whole log of this engine, so a test expecting one warning also fails on
        /// an unrelated one.
        /// </summary>
        public int Warnings => Engine.Log.Lines.Count(l => l.Contains("[warn]"));

        public DataFileCopier Refresh(params string[] names)
        {
            var go = new GameObject(Engine, "copy_xml_at_start");
            // The object is inactive while the component is added, so the name list is in place
            // before the component starts. Activating it then begins the copying.
            go.SetActive(false);
            var refresh = go.AddComponent<DataFileCopier>();
            refresh.XmlNameList = names.ToList();
            go.SetActive(true);
            return refresh;
        }

        /// <summary>Runs frames until the copies have finished (they read files in the background).</summary>
        public void Settle(Func<int> copying)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (copying() > 0)
            {
                // The limit is real time, not game time, because the file reads do not follow the
                // frames. A stuck copy fails the test after ten seconds instead of hanging it.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the copies did not finish");
                host.Step();
                // Gives the background reads a moment, so the loop does not spin through thousands
                // of frames.
                Thread.Sleep(1);
            }
            host.Step();
        }

        public void Dispose()
        {
            // The host goes first, so that it no longer uses the assets folder when that is
            // deleted.
            host.Dispose();
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheShippedFilesAreCopiedAtStart()
    {
        using var f = new Fixture(realAssets: true);
        var refresh = f.Refresh(DataFiles);
        f.Settle(() => refresh.Copying);
        Assert.All(DataFiles, n => Assert.True(File.Exists(f.Data(n)), n));
        Assert.Equal(0, f.Warnings);
    }

    [Theory]
    // The shipped file replaces a changed copy at every start.
    [InlineData("<Character><CharacterRewardIsLock><Reward id=\"1\" isGet=\"0\"/></CharacterRewardIsLock></Character>", "0", 0)]
    // A broken or missing shipped file keeps the copy the player has, with one line in the log.
    [InlineData("<Character><CharacterRewardIsLock><Reward id=\"1\"", "1", 1)]
    [InlineData("<!DOCTYPE Character [<!ENTITY x \"y\">]><Character>&x;</Character>", "1", 1)]
    [InlineData(null, "1", 1)]
    // Larger than a text answer may be: the copy fails with a clear line and the player's copy stays.
    [InlineData("<Character><!--" + "padding" + "--></Character>", "1", 1)]
    public void RefreshAtStartReplacesTheCopyOnlyWithAWholeShippedDocument(string? shipped, string isGetAfter, int warnings)
    {
        using var f = new Fixture();
        // Attribute arguments must be constants, so the oversized document is made here. The
        // filler alone is as long as the text limit, and the markup around it pushes the document
        // over.
        if (shipped is not null) f.Ship("Character.xml", shipped.Replace("padding", new string('p', (int)Vantor.Engine.Net.NetRequest.TextLimit)));
        // The player's copy has isGet "1" and the good shipped file has "0", so the value
        // afterwards tells which one survived.
        File.WriteAllText(f.Data("Character.xml"), "<Character><CharacterRewardIsLock><Reward id=\"1\" isGet=\"1\"/></CharacterRewardIsLock></Character>");

        var refresh = f.Refresh("Character.xml");
        f.Settle(() => refresh.Copying);

        var reward = Assert.Single(XmlFiles.LoadFile(f.Data("Character.xml")).SelectNodes("Character/CharacterRewardIsLock/Reward")!.Cast<System.Xml.XmlElement>());
        Assert.Equal(("1", isGetAfter), (reward.GetAttribute("id"), reward.GetAttribute("isGet")));
        Assert.Equal(warnings, f.Warnings);
        // The pattern also matches names with something added after .xml, so a leftover partial
        // copy beside the real file would fail here.
        Assert.Equal(new[] { f.Data("Character.xml") }, Directory.GetFiles(f.host.DataDir, "Character.xml*"));
        if (shipped?.Contains("padding") == true) Assert.Contains(f.host.Engine.Log.Lines, l => l.Contains("Response too large"));
    }

    /// <summary>
    /// With no copy to fall back on, a failed refresh must not leave an empty or partial Song.xml,
    /// and it still logs one warning.
    /// </summary>
    [Fact]
    public void AMissingShippedFileOnAFirstRunLeavesNoFile()
    {
        using var f = new Fixture();
        var refresh = f.Refresh("Song.xml");
        f.Settle(() => refresh.Copying);
        Assert.False(File.Exists(f.Data("Song.xml")));
        Assert.Equal(1, f.Warnings);
    }

    /// <summary>
    /// Parent steps, subfolders and the empty name are refused for both the data and the shipped
    /// path, so a name cannot lead out of either folder.
    /// </summary>
    [Theory]
    [InlineData("../Song.xml")]
    [InlineData("Xml/Song.xml")]
    [InlineData("..")]
    [InlineData("")]
    public void OnlyPlainFileNamesAreJoinedToTheFolders(string name)
    {
        using var f = new Fixture();
        Assert.Throws<ArgumentException>(() => DataFileCopier.DataPath(f.Engine, name));
        Assert.Throws<ArgumentException>(() => DataFileCopier.ShippedPath(f.Engine, name));
    }
}
