using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Selection;
using Vantor.Game.Tests.Results;

namespace Vantor.Game.Tests.Selection;

/// <summary>
/// The song selection over a first-run store of member "irsa", a stand-in for the persistent menu music, and a
/// stage scene that only records its loading. The pointer is driven in window pixels (the canvas is 1280×720).
/// </summary>
public sealed class SelectStage : IDisposable
{
    public const string Stage = "self_build_song_scene";
    public readonly HeadlessHost host = new();
    public SelectSongSceneObjects scene = null!;
    public FakeMenuMusic? menu;
    public readonly List<string> loaded = new();

    public GameEngine Engine => host.Engine;
    public PlayerPrefs Prefs => host.Engine.PlayerPrefs;
    public RunSettings Settings => RunSettings.Of(host.Engine);
    public SongManager Manager => scene.Manager;

    public SelectStage(Action<PlayerPrefs>? store = null, bool withMenu = true)
    {
        var e = host.Engine;
        var data = e.Service<GameCatalogue>();
        foreach (var g in new[] { PlayerStore.PlayerGroup(data), PlayerStore.MemberGroup(data), PlayerStore.SongGroup(data), PlayerStore.SettingsGroup() })
            PlayerStore.WriteOnce(e.PlayerPrefs, g);
        e.PlayerPrefs.SetString("MemberName", "irsa");
        store?.Invoke(e.PlayerPrefs);
        if (withMenu)
        {
            var audio = new GameObject(e, "Audio");
            menu = audio.AddComponent<FakeMenuMusic>();
            e.DontDestroyOnLoad(audio);
        }
        e.SceneManager.sceneLoaded += loaded.Add;
        e.SceneManager.Register(SelectSongScene.Name, en => scene = SelectSongScene.Build(en));
        e.SceneManager.Register(Stage, en => new GameObject(en, "stage"));
    }

    public SelectStage Load()
    {
        host.LoadScene(SelectSongScene.Name);
        host.Step(2);
        return this;
    }

    public static Vector2 Centre(Component c)
    {
        var r = c.gameObject.GetComponent<RectTransform>()!.canvasRect;
        return r.center;
    }

    public void MoveTo(Vector2 p)
    {
        host.Input.MouseMove(host.Now, p);
        host.Step();
    }

    public void Button(bool down)
    {
        host.Input.MouseButton(host.Now, 0, down);
        host.Step();
    }

    public void Click(Component c)
    {
        MoveTo(Centre(c));
        Button(true);
        Button(false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, lets go and lets things settle.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        MoveTo(from);
        Button(true);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Button(false);
        host.Step(30);
    }

    /// <summary>Drags the carousel by <paramref name="dx"/> canvas pixels along its centre line.</summary>
    public void DragCards(float dx)
    {
        var y = 360 + SelectSongScene.CarouselY;
        var x0 = 640 - dx / 2;
        Drag(new Vector2(x0, y + 110), new Vector2(x0 + dx, y + 110));
    }

    public SongCard Centred => Manager.CentredSong!;
    public CarouselCard CentredMove => Manager.CentredMove!;

    public void Dispose() => host.Dispose();
}
