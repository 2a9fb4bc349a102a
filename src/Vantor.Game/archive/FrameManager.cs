using System.Xml;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// A group's frame drawn from the shipped data files: a 4- or 5-segment strip and one slot per file as
/// "File.xml" lays the group out, and the group's character-reward button as "Character.xml" marks it.
/// </summary>
public sealed class FrameManager : GameBehaviour
{
    public string fileGroupName = "";
    public string id = "";
    public List<XmlElement> eList = new();
    public List<XmlElement> eleList = new();
    public DossierBase? dossierBase;
    public CharacterBase? characterBase;
    public GameObject? progress4, progress5;
    public Transform? progressTrans;
    /// <summary>Parent of the file slots; a slot's first child is its title label.</summary>
    public Transform? files;
    public XmlElement? characterEle;
    public Image? button;

    protected override void Start()
    {
        if (dossierBase == null || characterBase == null) return;
        eList = new List<XmlElement>();
        foreach (var g in dossierBase.eleList)
            if (g.GetAttribute("name") == fileGroupName)
                foreach (XmlNode n in g.ChildNodes)
                    if (n is XmlElement f) eList.Add(f);
        eleList = characterBase.eleList;
        characterEle = eleList.LastOrDefault(e => e.Name == CharacterBase.RewardListName);

        GameObject? strip = null;
        var template = eList.Count switch { 4 => progress4, 5 => progress5, _ => null };
        if (template == null) return;
        strip = Instantiate(template, progressTrans);
        strip.SetActive(true);

        if (Reward("1") is not null) Sprite(button, "Image/Owned");
        for (var k = 0; k < eList.Count; k++)
        {
            var slot = files != null && k < files.childCount ? files.GetChild(k) : null;
            foreach (XmlNode n in eList[k].ChildNodes)
            {
                if (n is not XmlElement c) continue;
                if (c.Name == "fileIsLock")
                {
                    var label = slot != null && slot.childCount > 0 ? slot.GetChild(0).gameObject.GetComponent<Text>() : null;
                    if (label != null) label.text = eList[k].GetAttribute("name");
                    if (c.InnerText.Trim() != "1") continue;
                    if (k < strip.transform.childCount) Sprite(strip.transform.GetChild(k).gameObject.GetComponent<Image>(), "Image/LevelB");
                    Sprite(slot?.gameObject.GetComponent<Image>(), "Image/Locked1");
                    if (label != null) label.text = "";
                    if (Reward("0") is not null) Sprite(button, "Image/Cannotget");
                    break;
                }
                if (c.Name == "fileClass") Sprite(slot?.gameObject.GetComponent<Image>(), "Image/Frame" + c.InnerText.Trim());
            }
        }
    }

    private XmlElement? Reward(string isGet)
    {
        if (characterEle == null) return null;
        foreach (XmlNode n in characterEle.ChildNodes)
            if (n is XmlElement r && r.GetAttribute("id") == id && r.GetAttribute("isGet") == isGet) return r;
        return null;
    }

    private void Sprite(Image? image, string path)
    {
        if (image != null) image.sprite = Resources.Load<Sprite>(path);
    }
}
