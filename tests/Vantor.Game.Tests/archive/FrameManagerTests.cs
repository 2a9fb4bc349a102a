/*
 * Builds a FrameManager by hand, with plain objects for its strip, slots and button, and checks
 * what it draws for one open and one locked group. The wiring is done while the holder is
 * inactive; the holder is then switched on, the two data lists are filled, and a short script lets
 * frames run before the result is read. Slots, titles and segments are reached by child index, so
 * the order in which they are created matters.
 */
using System.Xml;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.Xml;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Tests.Hub;

namespace Vantor.Game.Tests.Archive;

/// <summary>The XML group frame drawn from the shipped "File.xml" and "Character.xml".</summary>
public class FrameManagerTests
{
    /// <summary>
    /// OfType drops comments and white space between the elements, leaving the root's child
    /// elements in file order.
    /// </summary>
    private static List<XmlElement> Root(GameEngine e, string file) =>
        XmlFiles.LoadFile(Path.Combine(e.Application.assetsPath, "Xml", file)).DocumentElement!.ChildNodes.OfType<XmlElement>().ToList();

    [Theory]
    [InlineData("初抵沙港", "1", 4, "Owned", "FrameDocs", "沙港入境记录")]
    [InlineData("烛脂湖畔", "2", 5, "Cannotget", "Locked1", "")]
    public void AGroupGetsItsStripSlotsAndRewardButtonFromTheDataFiles(string group, string id, int segments, string button, string firstSlot, string firstTitle)
    {
        using var h = new HubRun(scene: "SelectSongScene");
        var e = h.Engine;
        var holder = new GameObject(e, "frame_holder");
        // While the holder is off, the components can be added and given their fields before the
        // frame starts work.
        holder.SetActive(false);
        var dossier = holder.AddComponent<DossierBase>();
        var character = holder.AddComponent<CharacterBase>();
        var frame = holder.AddComponent<FrameManager>();
        frame.FileGroupName = group;
        frame.Id = id;
        frame.DossierBase = dossier;
        frame.CharacterBase = character;
        // Makes a strip with n image segments as a template. The frame puts its strip under
        // ProgressTrans, so the test counts the segments there and not on the template.
        GameObject Strip(int n)
        {
            var s = GameObject.CreateTemplate(e, "progress" + n);
            s.AddComponent<RectTransform>();
            for (var i = 0; i < n; i++) GameObject.CreateChild(s, "segment" + i).AddComponent<Image>();
            return s;
        }
        frame.Progress4 = Strip(4);
        frame.Progress5 = Strip(5);
        frame.ProgressTrans = new GameObject(e, "strip").transform;
        var files = new GameObject(e, "files");
        for (var k = 0; k < 5; k++)
        {
            var slot = GameObject.CreateChild(files, "slot" + k);
            slot.AddComponent<Image>();
            GameObject.CreateChild(slot, "title").AddComponent<Text>();
        }
        frame.Files = files.transform;
        frame.Button = new GameObject(e, "button").AddComponent<Image>();
        holder.SetActive(true);
        dossier.EleList = Root(e, "File.xml");
        character.EleList = Root(e, "Character.xml");
        // The dump itself is not read; playing to 0.1 s is what gives the frame time to draw.
        h.Play("0.1 dump frame");

        var strip = frame.ProgressTrans.GetChild(0);
        Assert.Equal(segments, strip.childCount);
        Assert.Equal(button, frame.Button.sprite?.name);
        Assert.Equal(firstSlot, files.transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite?.name);
        Assert.Equal(firstTitle, files.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text);
        // An empty title marks the locked case, whose first segment shows LevelB; in the open
        // group that segment has no sprite name.
        Assert.Equal(firstTitle == "" ? "LevelB" : null, strip.GetChild(0).gameObject.GetComponent<Image>()!.sprite?.name);
    }
}
