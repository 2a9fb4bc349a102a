/*
 * Opens a loading screen for one package and hands the work to a PackageLoader. Open stores the
 * wanted path and hash in the PackageRequest service and then loads the scene by name. The builder
 * given to Register reads that request, lays out the panel and wires its widgets into the loader,
 * whose Start begins the download. Register has to run before Open, because the scene is found by
 * the name registered there.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Packages;

/// <summary>Which package the package scene loads next (the hub's control sets it; otherwise the update server's song pack).</summary>
public sealed class PackageRequest
{
    /// <summary>
    /// Null selects the default: Build then joins the update server's address with DefaultPackage.
    /// </summary>
    public string? PackagePath;
    /// <summary>
    /// Null beside a given path becomes an empty hash, which makes the loader demand a signature.
    /// Null beside a null path becomes PracticePack.ContentSha256.
    /// </summary>
    public string? PackageSha256;
}

/// <summary>The objects of the package scene, for tests.</summary>
public sealed class PackageSceneObjects
{
    public required PackageLoader Loader;
    public required Slider Bar;
    public required Text Percent;
    public required Button Back;
}

/// <summary>Builds "package_loading_scene": a glass panel with the package's address, a turning ring, the progress bar and its percentage.</summary>
public static class PackageScene
{
    public const string Name = "package_loading_scene";
    public const string BackScene = "MembersScene";
    /// <summary>The song pack the update server offers.</summary>
    public const string DefaultPackage = "packs/" + PracticePack.FileName;

    public static void Register(GameEngine engine)
    {
        engine.SceneManager.Register(Name, e => Build(e));
        PackLibrary.LoadInstalled(engine);
    }

    /// <summary>Opens the package scene for <paramref name="packagePath"/>.</summary>
    public static void Open(GameEngine engine, string packagePath, string? contentSha256 = null)
    {
        // Both fields are written before the scene loads, since Build reads them. Writing the hash
        // even when it is null keeps an earlier package's hash from being applied to this path.
        var request = engine.Service<PackageRequest>();
        request.PackagePath = packagePath;
        request.PackageSha256 = contentSha256;
        engine.SceneManager.LoadScene(Name);
    }

    public static PackageSceneObjects Build(GameEngine engine)
    {
        var request = engine.Service<PackageRequest>();
        // The two parts are joined as they are, so the server address must bring its own closing
        // slash.
        var path = request.PackagePath ?? ServerSettings.Load(engine).UpdateServer + DefaultPackage;

        var cameraObj = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cameraObj.transform.position = new Vector3(0, 0, -10f);
        cameraObj.AddComponent<Camera>().backgroundColor = Palette.Indigo;

        var canvasObj = new GameObject(engine, "Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var root = canvas.gameObject;
        Kit.Fill(root, "backdrop", Color.white, engine.Resources.Load<Sprite>("Image/Bg0"));
        Kit.Fill(root, "wash", Palette.Dim(Palette.Indigo, 0.55f));

        var panel = Kit.Panel(root, "package_panel", new Vector2(640, 260), new Vector2(0, 0));
        var title = Kit.Label(panel.gameObject, "title", "@package.downloading", TypeScale.Title - 4, Palette.Text, box: new Vector2(400, 44), bold: true)
            .Anchor(Place.TopLeft, new Vector2(28, -20));
        Kit.Label(panel.gameObject, "package", Vantor.Engine.Net.Addresses.ForLog(path), TypeScale.Small, Palette.Quiet, box: new Vector2(560, 22))
            .Anchor(Place.TopLeft, new Vector2(30, -68));
        // The ring turns about its centre inside a holder pinned to the corner.
        var holder = Kit.Box(panel.gameObject, "ring_holder", new Vector2(64, 64)).Anchor(Place.TopRight, new Vector2(-24, -20));
        var ring = Kit.Picture(holder.gameObject, "ring", new Vector2(64, 64), engine.Resources.Load<Sprite>("Image/UI/ring_rotate"));
        ring.gameObject.AddComponent<RingRotation>().RotationSpeed = -90f;
        // Empty until the loader refuses the package and writes the reason here.
        var reason = Kit.Label(panel.gameObject, "reason", "", TypeScale.Body, Palette.Warning, box: new Vector2(560, 30))
            .Anchor(Place.TopLeft, new Vector2(30, -100));
        // The loader writes a fraction from 0 to 1: the download fills it to 0.8, the install
        // brings it to 0.9 and opening the scene takes the rest.
        var bar = Kit.ProgressBar(panel.gameObject, "download_progress", new Vector2(560, 12), new Vector2(0, -20));
        var percent = Kit.Label(panel.gameObject, "download_percent", "0.00%", TypeScale.Heading, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(200, 34))
            .Anchor(Place.BottomRight, new Vector2(-40, 24));

        // Placed on the canvas root and not handed to the loader, so a refusal, which stays on
        // this scene, leaves it as the way out.
        var back = Kit.Button(root, "back", "@package.back", new Vector2(160, 52)).Anchor(Place.BottomLeft, new Vector2(40, 32));
        back.onClick.AddListener(() => engine.SceneManager.LoadScene(BackScene));

        // The fields below must be set before the loader's Start runs, as its coroutine requests
        // PackagePath straight away.
        var loader = canvasObj.AddComponent<PackageLoader>();
        loader.PackagePath = path;
        // The update server's own practice pack is pinned by the game; any other needs a signature.
        loader.PackageSha256 = request.PackageSha256 ?? (request.PackagePath is null ? PracticePack.ContentSha256 : "");
        loader.DownloadProgressSlider = bar;
        loader.DownloadProgressPercentText = percent;
        loader.TitleText = title;
        loader.ReasonText = reason;
        // The holder is passed, not the ring, so switching it off on refusal takes the ring inside
        // with it.
        loader.BusyRing = holder.gameObject;
        return new PackageSceneObjects { Loader = loader, Bar = bar, Percent = percent, Back = back };
    }
}
