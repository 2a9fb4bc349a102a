/*
 * Draws one group's frame a single time, in Start, from XML lists that DossierBase and
 * CharacterBase must already hold by then. Start collects the group's file elements, picks a strip
 * by their number, then walks them with one index k shared by the element, the strip segment and
 * the slot under Files. Reward looks the group up in the character list, and its answer picks the
 * button's picture.
 */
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
    public string FileGroupName = "";
    public string Id = "";
    public List<XmlElement> EList = new();
    public List<XmlElement> EleList = new();
    public DossierBase? DossierBase;
    public CharacterBase? CharacterBase;
    public GameObject? Progress4, Progress5;
    public Transform? ProgressTrans;
    /// <summary>Parent of the file slots; a slot's first child is its title label.</summary>
    public Transform? Files;
    public XmlElement? CharacterEle;
    public Image? Button;

    protected override void Start()
    {
        if (DossierBase == null || CharacterBase == null) return;
        EList = new List<XmlElement>();
        // Groups that share the name are merged in document order; the type test drops text and
        // comment nodes, which would shift the index k.
        foreach (var g in DossierBase.EleList)
            if (g.GetAttribute("name") == FileGroupName)
                foreach (XmlNode n in g.ChildNodes)
                    if (n is XmlElement f) EList.Add(f);
        EleList = CharacterBase.EleList;
        CharacterEle = EleList.LastOrDefault(e => e.Name == CharacterBase.RewardListName);

        GameObject? strip = null;
        // A count other than 4 or 5 gives no template, and Start then leaves before touching the
        // button or the slots.
        var template = EList.Count switch { 4 => Progress4, 5 => Progress5, _ => null };
        if (template == null) return;
        strip = Instantiate(template, ProgressTrans);
        strip.SetActive(true);

        if (Reward("1") is not null) Sprite(Button, "Image/Owned");
        for (var k = 0; k < EList.Count; k++)
        {
            var slot = Files != null && k < Files.childCount ? Files.GetChild(k) : null;
            foreach (XmlNode n in EList[k].ChildNodes)
            {
                if (n is not XmlElement c) continue;
                if (c.Name == "fileIsLock")
                {
                    var label = slot != null && slot.childCount > 0 ? slot.GetChild(0).gameObject.GetComponent<Text>() : null;
                    if (label != null) label.text = EList[k].GetAttribute("name");
                    // Only "1" means locked; with other text the title just set stays and the
                    // remaining nodes are still read.
                    if (c.InnerText.Trim() != "1") continue;
                    if (k < strip.transform.childCount) Sprite(strip.transform.GetChild(k).gameObject.GetComponent<Image>(), "Image/LevelB");
                    Sprite(slot?.gameObject.GetComponent<Image>(), "Image/Locked1");
                    if (label != null) label.text = "";
                    if (Reward("0") is not null) Sprite(Button, "Image/Cannotget");
                    // Leaving the node loop keeps a later fileClass from drawing over the lock
                    // picture; an earlier one has already been replaced by it.
                    break;
                }
                if (c.Name == "fileClass") Sprite(slot?.gameObject.GetComponent<Image>(), "Image/Frame" + c.InnerText.Trim());
            }
        }
    }

    /// <summary>
    /// Returns the first entry with this Id and the given isGet value, or null, also when no
    /// character list was found.
    /// </summary>
    private XmlElement? Reward(string isGet)
    {
        if (CharacterEle == null) return null;
        foreach (XmlNode n in CharacterEle.ChildNodes)
            if (n is XmlElement r && r.GetAttribute("id") == Id && r.GetAttribute("isGet") == isGet) return r;
        return null;
    }

    private void Sprite(Image? image, string path)
    {
        if (image != null) image.sprite = Resources.Load<Sprite>(path);
    }
}
