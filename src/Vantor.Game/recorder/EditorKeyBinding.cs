using System.Xml;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Engine.Xml;

namespace Vantor.Game.Recorder;

/// <summary>
/// One key of the chart editor's key file "vantor_game_keycode_setting.xml" in the persistent folder: the
/// button shows the key stored under "Root/" + its name, and a typed key name from the accepted list replaces it.
/// </summary>
public sealed class EditorKeyBinding : Behaviour
{
    public const string FileName = "vantor_game_keycode_setting.xml";
    public const string NoStoredKey = "init_setting_button";

    public InputField? InputField;
    public string ButtonName = "";
    public Text? ButtonText;
    public List<string> KeyCodeList = new();
    public XmlDocument XmlToLoad = XmlFiles.NewDocument();

    public EditorKeyBinding()
    {
        for (var c = 'a'; c <= 'z'; c++) KeyCodeList.Add(c.ToString());
        for (var d = 1; d <= 9; d++) KeyCodeList.Add(d.ToString());
        KeyCodeList.AddRange(new[] { "0", ",", ".", "/", ";", "'", "[", "]", "-", "=" });
    }

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    protected override void Start()
    {
        try
        {
            XmlFiles.LoadFileInto(XmlToLoad, FilePath);
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            // The editor copies the template in; until then the button keeps its scene text.
            Log.Warn("Key file not loaded: " + e.Message);
            return;
        }
        if (ButtonName != NoStoredKey && ButtonText != null && XmlFiles.SelectOne(XmlToLoad, "Root/" + ButtonName) is { } node)
            ButtonText.text = node.InnerText;
    }

    public void OpenInputField() => InputField?.gameObject.SetActive(true);

    public void CopyInputToButton()
    {
        var typed = InputField?.text ?? "";
        foreach (var name in KeyCodeList)
        {
            if (typed != name) continue;
            if (ButtonText != null) ButtonText.text = typed;
            if (XmlFiles.SelectOne(XmlToLoad, "Root/" + ButtonName) is { } node)
            {
                node.InnerText = typed;
                XmlFiles.Save(XmlToLoad, FilePath);
            }
        }
        if (InputField != null)
        {
            InputField.text = "";
            InputField.gameObject.SetActive(false);
        }
    }

    public void UpdateKeycodeSettingFromXml() { }
}
