using Vantor.Engine;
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
            host = new HeadlessHost(30, assetsDir: realAssets ? null : assets);
        }

        public GameEngine Engine => host.Engine;
        public string Data(string name) => Path.Combine(host.DataDir, name);
        public void Ship(string name, string text) => File.WriteAllText(Path.Combine(assets, "Xml", name), text);
        public int Warnings => Engine.Log.Lines.Count(l => l.Contains("[warn]"));

        public DataFileCopier Refresh(params string[] names)
        {
            var go = new GameObject(Engine, "copy_xml_at_start");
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
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the copies did not finish");
                host.Step();
                Thread.Sleep(1);
            }
            host.Step();
        }

        public T Loader<T>() where T : XmlDataBase, new()
        {
            var go = new GameObject(Engine, typeof(T).Name);
            go.AddComponent<XmlLoad>();
            var loader = go.AddComponent<T>();
            host.Step();
            return loader;
        }

        public void Dispose()
        {
            host.Dispose();
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ShippedFilesCopiedAtStartHoldTheGamesSongsMembersVariantsAndArchive()
    {
        using var f = new Fixture(realAssets: true);
        var refresh = f.Refresh(DataFiles);
        f.Settle(() => refresh.Copying);
        Assert.All(DataFiles, n => Assert.True(File.Exists(f.Data(n)), n));
        Assert.Equal(0, f.Warnings);
        var data = f.Engine.Service<GameCatalogue>();

        var songs = f.Loader<SongBase>();
        Assert.Equal(data.IrsaSongName, songs.EleList.Select(e => e.GetAttribute("name")));
        Assert.All(songs.EleList, e => Assert.Equal("Irsa", e.GetAttribute("member")));

        var members = f.Loader<MemberBase>();
        Assert.Equal(data.MemberName, members.EleList.Select(e => e.GetAttribute("name")));
        Assert.Equal(data.MemberSongCount, members.EleList.Select(e => int.Parse(e.GetAttribute("songCount"))));

        var characters = f.Loader<CharacterBase>();
        Assert.Equal(data.ControlPlayerName,
            characters.EleList.Single(e => e.Name == "CharacterVariant").ChildNodes.Cast<System.Xml.XmlElement>().Select(e => e.GetAttribute("name")));
        var rewards = characters.Rewards();
        Assert.Equal(6, rewards.Count);
        Assert.Equal(rewards.Count, rewards.Select(r => r.id).Distinct().Count());
        Assert.All(rewards, r => Assert.Contains(r.isGet, new[] { "0", "1" }));

        var groups = f.Loader<DossierBase>().Groups();
        Assert.Equal(new[] { 4, 5, 4, 4, 4, 4 }, groups.Select(g => g.files.Count));
        var files = groups.SelectMany(g => g.files).ToList();
        Assert.Equal(data.FileCount, files.Count);
        Assert.Equal(files.Count, files.Select(x => x.name).Distinct().Count());
        Assert.Equal(groups.Count, groups.Select(g => g.name).Distinct().Count());
        Assert.Equal("Audio", files[12].fileClass);
        Assert.Equal("Image/FrameOnsite", files[17].FramePicture);
        Assert.All(files, x => Assert.Contains(x.fileClass, new[] { "Docs", "Goods", "Vedio", "Audio", "Onsite" }));
        // Titles are in the game's language.
        Assert.All(files, x => Assert.Contains(x.name, c => c >= '\u4e00' && c <= '\u9fff'));
    }

    [Fact]
    public void AFirstLoadFindsNothingAndStartsTheCopyThatTheNextLoadReads()
    {
        using var f = new Fixture();
        f.Ship("File.xml", "<fileItem><Group name=\"甲\"><File name=\"一\"><fileIsLock>1</fileIsLock><fileClass>Docs</fileClass></File>"
            + "<!-- a note --><File name=\"二\"><fileIsLock>0</fileIsLock><fileClass>Audio</fileClass></File></Group></fileItem>");

        var first = f.Loader<DossierBase>();
        Assert.Empty(first.EleList);
        f.Settle(() => first.XmlLoad!.Copying);
        Assert.True(File.Exists(f.Data("File.xml")));

        var group = Assert.Single(f.Loader<DossierBase>().Groups());
        Assert.Equal("甲", group.name);
        Assert.Equal(new[] { new DossierFile("一", true, "Docs"), new DossierFile("二", false, "Audio") }, group.files);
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
        if (shipped is not null) f.Ship("Character.xml", shipped.Replace("padding", new string('p', (int)Vantor.Engine.Net.NetRequest.TextLimit)));
        File.WriteAllText(f.Data("Character.xml"), "<Character><CharacterRewardIsLock><Reward id=\"1\" isGet=\"1\"/></CharacterRewardIsLock></Character>");

        var refresh = f.Refresh("Character.xml");
        f.Settle(() => refresh.Copying);

        var reward = Assert.Single(f.Loader<CharacterBase>().Rewards());
        Assert.Equal(new CharacterReward("1", isGetAfter), reward);
        Assert.Equal(warnings, f.Warnings);
        Assert.Equal(new[] { f.Data("Character.xml") }, Directory.GetFiles(f.host.DataDir, "Character.xml*"));
        if (shipped?.Contains("padding") == true) Assert.Contains(f.host.Engine.Log.Lines, l => l.Contains("Response too large"));
    }

    [Fact]
    public void AMissingShippedFileOnAFirstRunLeavesNoFileAndAnEmptyList()
    {
        using var f = new Fixture();
        var refresh = f.Refresh("Song.xml");
        f.Settle(() => refresh.Copying);
        Assert.False(File.Exists(f.Data("Song.xml")));
        Assert.Equal(1, f.Warnings);
        Assert.Empty(f.Loader<SongBase>().EleList);
    }

    [Fact]
    public void AnUnreadableCopyInTheDataFolderLoadsAsEmpty()
    {
        using var f = new Fixture();
        File.WriteAllText(f.Data("Member.xml"), "<Node><Member");
        Assert.Empty(f.Loader<MemberBase>().EleList);
        Assert.Equal(1, f.Warnings);
    }

    [Theory]
    [InlineData("../Song.xml")]
    [InlineData("Xml/Song.xml")]
    [InlineData("..")]
    [InlineData("")]
    public void OnlyPlainFileNamesAreJoinedToTheFolders(string name)
    {
        using var f = new Fixture();
        Assert.Throws<ArgumentException>(() => XmlLoad.DataPath(f.Engine, name));
        Assert.Throws<ArgumentException>(() => XmlLoad.ShippedPath(f.Engine, name));
    }

    [Fact]
    public void SelfTestWritesTheSerialisedText()
    {
        using var f = new Fixture();
        new GameObject(f.Engine, "xml_method").AddComponent<XmlMethod>();
        f.host.Step();
        Assert.Equal("le", XmlFiles.DeserializeFile<string>(f.Data("self_test.xml")));
    }
}
