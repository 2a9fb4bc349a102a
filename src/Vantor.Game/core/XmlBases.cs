using System.Xml;
using Vantor.Engine.Xml;

namespace Vantor.Game.Core;

/// <summary>
/// Keeps the child elements of one data file's root in memory, read once from the data folder. Before the
/// first copy of the file has arrived the list stays empty.
/// </summary>
public abstract class XmlDataBase : GameBehaviour
{
    public List<XmlElement> EleList = new();
    public XmlDocument XmlDoc = XmlFiles.NewDocument();
    /// <summary>The loader to use; the one on the same object when not set.</summary>
    public XmlLoad? XmlLoad;

    public abstract string FileName { get; }
    public abstract string RootPath { get; }

    public void LoadXml()
    {
        var load = XmlLoad ??= GetComponent<XmlLoad>();
        if (load == null)
        {
            Log.Warn($"xml data: no loader for {FileName}");
            return;
        }
        XmlDoc = load.LoadXmlDoc(FileName);
        EleList = load.Load(XmlDoc, RootPath);
    }
}

public sealed class SongBase : XmlDataBase
{
    public override string FileName => "Song.xml";
    public override string RootPath => "Node";
    protected override void Awake() => LoadXml();
}

public sealed class MemberBase : XmlDataBase
{
    public override string FileName => "Member.xml";
    public override string RootPath => "Node";
    protected override void Start() => LoadXml();
}

/// <summary>A character reward: its id and whether the player owns it ("1") or cannot get it yet ("0").</summary>
public sealed record CharacterReward(string id, string isGet)
{
    public bool Owned => isGet == "1";
}

public sealed class CharacterBase : XmlDataBase
{
    public const string RewardListName = "CharacterRewardIsLock";
    public override string FileName => "Character.xml";
    public override string RootPath => "Character";
    protected override void Awake() => LoadXml();

    /// <summary>The entries of the reward list, in file order.</summary>
    public List<CharacterReward> Rewards()
    {
        var list = new List<CharacterReward>();
        foreach (var e in EleList)
        {
            if (e.Name != RewardListName) continue;
            foreach (XmlNode n in e.ChildNodes)
                if (n is XmlElement r) list.Add(new CharacterReward(r.GetAttribute("id"), r.GetAttribute("isGet")));
        }
        return list;
    }
}

/// <summary>One archive file: its title, whether the frame shows it locked, and the class naming its frame picture.</summary>
public sealed record DossierFile(string name, bool fileIsLock, string fileClass)
{
    public string FramePicture => "Image/Frame" + fileClass;
}

/// <summary>One archive group: its title and its files in display order.</summary>
public sealed record DossierGroup(string name, IReadOnlyList<DossierFile> files);

public sealed class DossierBase : XmlDataBase
{
    public override string FileName => "File.xml";
    public override string RootPath => "fileItem";
    protected override void Awake() => LoadXml();

    public List<DossierGroup> Groups()
    {
        var groups = new List<DossierGroup>();
        foreach (var g in EleList)
        {
            var files = new List<DossierFile>();
            foreach (XmlNode n in g.ChildNodes)
            {
                if (n is not XmlElement f) continue;
                files.Add(new DossierFile(f.GetAttribute("name"),
                    XmlFiles.InnerText(f["fileIsLock"]).Trim() == "1",
                    XmlFiles.InnerText(f["fileClass"]).Trim()));
            }
            groups.Add(new DossierGroup(g.GetAttribute("name"), files));
        }
        return groups;
    }

    /// <summary>The group with this title, or null.</summary>
    public DossierGroup? Group(string name) => Groups().Find(g => g.name == name);
}
