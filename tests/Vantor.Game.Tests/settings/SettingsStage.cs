using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Settings;

namespace Vantor.Game.Tests.Settings;

/// <summary>
/// The settings panel, open on a 1280×720 canvas over a first-run store, with the real persistent menu audio.
/// The pointer and keys are driven through the headless host in window pixels.
/// </summary>
public sealed class SettingsStage : IDisposable
{
    public const string Scene = "settings_test";
    public readonly HeadlessHost host;
    public SettingsPanelObjects panel = null!;

    public GameEngine Engine => host.Engine;
    public PlayerPrefs Prefs => host.Engine.PlayerPrefs;
    public RunSettings Settings => RunSettings.Of(host.Engine);
    public MenuAudio Audio => MenuAudio.S(Engine)!;

    public SettingsStage(Action<PlayerPrefs>? store = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = new HeadlessHost(platform: platform);
        var e = host.Engine;
        PlayerStore.WriteOnce(e.PlayerPrefs, PlayerStore.SettingsGroup());
        store?.Invoke(e.PlayerPrefs);
        e.SceneManager.Register(Scene, en =>
        {
            MenuAudio.CreateObject(en);
            var canvas = UIBuilder.CreateCanvas(en, "Canvas");
            panel = SettingsPanel.Build(canvas.gameObject);
            panel.Open();
        });
        host.LoadScene(Scene);
        host.Step(2);
    }

    /// <summary>Chooses side tab <paramref name="i"/> and lets the page scroll into view.</summary>
    public SettingsStage ShowTab(int i)
    {
        Click(panel.Tabs[i]);
        host.Step(90);
        return this;
    }

    public static Vector2 Centre(Component c) => c.gameObject.GetComponent<RectTransform>()!.canvasRect.center;

    public void MoveTo(Vector2 p)
    {
        host.Input.MouseMove(host.Now, p);
        host.Step();
    }

    public void Pointer(bool down)
    {
        host.Input.MouseButton(host.Now, 0, down);
        host.Step();
    }

    public void Click(Component c)
    {
        MoveTo(Centre(c));
        Pointer(true);
        Pointer(false);
    }

    /// <summary>Presses every key of <paramref name="keys"/> in the same frame, then lets them go.</summary>
    public void Press(params string[] keys)
    {
        foreach (var k in keys) host.Input.Press(host.Now, k);
        host.Step();
        foreach (var k in keys) host.Input.Release(host.Now, k);
        host.Step();
    }

    public string[] Up => Enumerable.Range(1, 4).Select(i => Prefs.GetString("settings_up_" + i)).ToArray();
    public string[] Down => Enumerable.Range(1, 4).Select(i => Prefs.GetString("settings_down_" + i)).ToArray();

    public void Dispose() => host.Dispose();
}
