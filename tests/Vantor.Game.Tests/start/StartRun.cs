using System.Diagnostics;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Start;

namespace Vantor.Game.Tests.Start;

/// <summary>Records the addresses the game hands to the browser.</summary>
public sealed class RecordingHost : IApplicationHost
{
    public readonly List<string> opened = new();
    public void SetClipboard(string text) { }
    public string GetClipboard() => "";
    public void OpenBrowser(string url)
    {
        lock (opened) opened.Add(url);
    }
    public void RequestQuit() { }
}

/// <summary>
/// The start scene headless at 30 frames/s, with a folder standing in for the update server (named in the data
/// folder's servers.xml), a stand-in song selection and one other scene to leave to.
/// </summary>
public sealed class StartRun : IDisposable
{
    public const string Other = "other_scene";
    public readonly HeadlessHost host;
    public readonly RecordingHost browser = new();
    public readonly string server;
    /// <summary>Serves the stand-in folder over loopback HTTP (the game takes no file address as a server).</summary>
    readonly Vantor.Engine.Tests.Net.LoopbackHttpServer _http;
    public StartSceneObjects scene = null!;

    public GameEngine Engine => host.Engine;
    public PlayerPrefs Prefs => host.Engine.PlayerPrefs;
    public RunSettings Settings => RunSettings.Of(host.Engine);

    /// <param name="returning">The store holds a finished first run (the tutorial question answered).</param>
    /// <param name="serverUrl">The update server's address; the stand-in folder when null.</param>
    public StartRun(bool returning = false, string? serverUrl = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = new HeadlessHost(30, platform: platform);
        server = Path.Combine(host.DataDir, "update_server");
        Directory.CreateDirectory(server);
        var folder = server;
        _http = new Vantor.Engine.Tests.Net.LoopbackHttpServer(r =>
        {
            var file = Path.Combine(folder, Path.GetFileName(r.Path));
            return File.Exists(file)
                ? Vantor.Engine.Tests.Net.LoopbackHttpServer.Reply.Text(200, File.ReadAllText(file))
                : Vantor.Engine.Tests.Net.LoopbackHttpServer.Reply.Text(404, "");
        });
        File.WriteAllText(Path.Combine(host.DataDir, ServerSettings.FileName),
            $"<Servers><UpdateServer>{System.Security.SecurityElement.Escape(serverUrl ?? _http.Url("/"))}</UpdateServer></Servers>");
        var e = host.Engine;
        e.Application.Host = browser;
        e.SceneManager.Register(StartScene.Name, en => scene = StartScene.Build(en));
        e.SceneManager.Register(StartRoutes.SongSelection, en => new GameObject(en, "song_selection"));
        e.SceneManager.Register(Other, en => new GameObject(en, "other"));
        if (returning)
        {
            var data = e.Service<GameCatalogue>();
            foreach (var g in new[] { PlayerStore.PlayerGroup(data), PlayerStore.MemberGroup(data), PlayerStore.SongGroup(data),
                         PlayerStore.SettingsGroup(), PlayerStore.FileGroup(data), PlayerStore.RewardGroup() })
                PlayerStore.WriteOnce(Prefs, g);
            Prefs.SetInt(PlayerStore.IsNovice, 1);
        }
    }

    public void ServerFile(string name, string body) => File.WriteAllText(Path.Combine(server, name), body);

    public StartRun Load()
    {
        host.LoadScene(StartScene.Name);
        return this;
    }

    public bool TitleShown => scene.Title.gameObject.activeInHierarchy;
    public bool PromptShown => scene.Prompt.gameObject.activeInHierarchy;
    public bool UpdatePanelShown => scene.Intro.ShowUpdatePanel!.activeSelf;
    public MenuAudio Menu => MenuAudio.S(Engine)!;

    /// <summary>Clicks a point given in canvas pixels from the screen's centre (the canvas is 1280×720 like the screen).</summary>
    public void Click(Vector2 canvas)
    {
        host.Input.Click(host.Now + 0.001, new Vector2(640 + canvas.X, 360 + canvas.Y));
        host.Step(3);
    }

    /// <summary>Clicks the middle of a control, wherever it is anchored.</summary>
    public void ClickOn(Vantor.Engine.UI.Button button)
    {
        host.Input.Click(host.Now + 0.001, button.GetComponent<Vantor.Engine.UI.RectTransform>()!.canvasRect.center);
        host.Step(3);
    }

    public void Until(Func<bool> condition, double gameSeconds, string what) =>
        Assert.True(host.RunUntil(condition, gameSeconds), $"{what} within {gameSeconds} s of game time");

    /// <summary>Steps frames until the condition holds or the wall-clock time runs out (for requests done off the frame loop).</summary>
    public void Await(Func<bool> condition, string what, int milliseconds = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < milliseconds, what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        host.Dispose();
        _http.Dispose();
    }
}
