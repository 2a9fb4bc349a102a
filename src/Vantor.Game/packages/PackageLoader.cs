using System.Collections;
using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.Net;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Packages;

/// <summary>
/// Loads a scene delivered as a remote package: downloads the package at <see cref="PackagePath"/> into the data
/// folder, showing how far it has come, checks and installs it, makes its resources part of the game and opens the
/// scene it names in place of this one. A package that cannot be fetched, fails its hashes or does not parse is
/// refused: the progress stays where it stopped, the log says why, and nothing of it is left in the data folder.
/// </summary>
public sealed class PackageLoader : GameBehaviour
{
    /// <summary>Share of the bar the download takes; checking and opening the scene take the rest.</summary>
    public const float DownloadShare = 0.8f, InstallShare = 0.1f;

    public string PackagePath = "";
    public Slider? DownloadProgressSlider;
    public Text? DownloadProgressPercentText;
    /// <summary>The panel's heading and the line under it, which tell a refusal; the ring stops turning then.</summary>
    public Text? TitleText, ReasonText;
    public GameObject? BusyRing;
    /// <summary>When set, the package's content hash must be this one (a package pinned by the game).</summary>
    public string PackageSha256 = "";

    /// <summary>Fraction complete, 0 to 1.</summary>
    public float Progress { get; private set; }
    /// <summary>Why the package was refused, or null.</summary>
    public string? Refusal { get; private set; }
    public PackageManifest? Manifest { get; private set; }

    protected override void Start()
    {
        Log.Info("data folder: " + Application.persistentDataPath);
        Show(0);
        StartCoroutine(Load());
    }

    /// <summary>Shows a fraction as "42.50%".</summary>
    public static string PercentText(float fraction) => (fraction * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";

    private void Show(float fraction)
    {
        Progress = fraction;
        if (DownloadProgressSlider != null) DownloadProgressSlider.value = fraction;
        if (DownloadProgressPercentText != null) DownloadProgressPercentText.text = PercentText(fraction);
    }

    private void Refuse(string why, string shown)
    {
        Refusal = why;
        Log.Warn($"package {Addresses.ForLog(PackagePath)} refused: {why}");
        if (TitleText != null) Strings.Bind(TitleText, "package.refused");
        if (ReasonText != null) ReasonText.text = shown;
        BusyRing?.SetActive(false);
    }

    private IEnumerator Load()
    {
        var request = NetRequest.Get(PackagePath, NetRequest.DataLimit).Send(this);
        while (!request.isDone)
        {
            Show(DownloadShare * request.progress);
            yield return null;
        }
        if (!request.isSuccess)
        {
            Refuse(request.error ?? "download failed", NetWords.Say(Strings, request.error));
            yield break;
        }
        Show(DownloadShare);

        if (PackageSha256.Length == 0)
        {
            // Not pinned by the game: it must carry a signature from a key the game ships.
            var keys = ServerSettings.Load(engine).PackageKeys;
            var signature = NetRequest.Get(PackagePath + PackageSignature.Suffix).Send(this);
            yield return signature;
            if (keys.Count == 0 || !signature.isSuccess || !PackageSignature.Verify(request.data, signature.text, keys))
            {
                Refuse(keys.Count == 0 ? "the package is not pinned and the game knows no package key"
                        : signature.isSuccess ? "the package's signature is not from a key the game knows" : "the package is not signed: " + signature.error,
                    Strings["package.failed_checks"]);
                yield break;
            }
        }

        var packs = ScenePackage.PacksPath(engine);
        var library = PackLibrary.Of(engine);
        var pinned = PackageSha256;
        var body = request.data;
        // What the check needs from the game, taken here: it runs off the frame loop.
        var scenes = SceneManager.RegisteredScenes.ToHashSet(StringComparer.Ordinal);
        var here = SceneManager.activeSceneName;
        var loaded = library.Packs;
        var task = Task.Run(() =>
        {
            Directory.CreateDirectory(packs);
            var file = Path.Combine(packs, ".download-" + Guid.NewGuid().ToString("N") + ".vpack");
            try
            {
                File.WriteAllBytes(file, body);
                return ScenePackage.Install(file, packs, pinned, m =>
                    !scenes.Contains(m.scene) || m.scene == here
                        ? $"it opens scene \"{m.scene}\", which this game cannot open from a package"
                        : PackLibrary.Refusal(m, loaded));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackageRefusedException("cannot save the download: " + e.Message);
            }
            finally
            {
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        });
        while (!task.IsCompleted) yield return null;
        if (task.Exception?.InnerException is { } failure)
        {
            Refuse(failure is PackageRefusedException ? failure.Message : "cannot install: " + failure.Message, Strings["package.failed_checks"]);
            yield break;
        }
        Manifest = task.Result;
        library.Mount(Manifest, Path.Combine(packs, Manifest.id));
        Show(DownloadShare + InstallShare);

        var load = SceneManager.LoadSceneAsync(Manifest.scene);
        while (load is { isDone: false })
        {
            Show(DownloadShare + InstallShare + (1 - DownloadShare - InstallShare) * load.progress);
            yield return null;
        }
    }
}
