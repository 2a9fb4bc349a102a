using System.Xml;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.Xml;

namespace Vantor.Game.Recorder;

/// <summary>
/// One key of the chart editor's key file "vantor_game_keycode_setting.xml" in the persistent folder: the
/// button shows the key stored under "Root/" + its name, and a typed key name from the accepted list replaces it.
/// </summary>
public sealed class change_key_code : Behaviour
{
    public const string FileName = "vantor_game_keycode_setting.xml";
    public const string NoStoredKey = "init_setting_button";

    public InputField? input_field;
    public string button_name = "";
    public Text? button_text;
    public List<string> key_code_list = new();
    public XmlDocument xml_to_load = XmlFiles.NewDocument();

    public change_key_code()
    {
        for (var c = 'a'; c <= 'z'; c++) key_code_list.Add(c.ToString());
        for (var d = 1; d <= 9; d++) key_code_list.Add(d.ToString());
        key_code_list.AddRange(new[] { "0", ",", ".", "/", ";", "'", "[", "]", "-", "=" });
    }

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    protected override void Start()
    {
        try
        {
            XmlFiles.LoadFileInto(xml_to_load, FilePath);
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            // The editor copies the template in; until then the button keeps its scene text.
            Log.Warn("Key file not loaded: " + e.Message);
            return;
        }
        if (button_name != NoStoredKey && button_text != null && XmlFiles.SelectOne(xml_to_load, "Root/" + button_name) is { } node)
            button_text.text = node.InnerText;
    }

    public void open_input_field() => input_field?.gameObject.SetActive(true);

    public void copy_input_to_button()
    {
        var typed = input_field?.text ?? "";
        foreach (var name in key_code_list)
        {
            if (typed != name) continue;
            if (button_text != null) button_text.text = typed;
            if (XmlFiles.SelectOne(xml_to_load, "Root/" + button_name) is { } node)
            {
                node.InnerText = typed;
                XmlFiles.Save(xml_to_load, FilePath);
            }
        }
        if (input_field != null)
        {
            input_field.text = "";
            input_field.gameObject.SetActive(false);
        }
    }

    public void update_keycode_setting_from_xml() { }
}
