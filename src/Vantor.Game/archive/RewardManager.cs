using System.Numerics;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>The file icon's press: a sound, and the viewer opened on its file.</summary>
public sealed class RewardManager : GameBehaviour
{
    public IMenuMusic? BgMusic;
    /// <summary>The archive board the icon belongs to (the viewer is found through it).</summary>
    public ArchiveBoard? File;

    public const int OpenSound = 5;

    public void OnClick() => Music()?.OnClick(OpenSound);

    /// <summary>Opens the viewer on this icon's file.</summary>
    public void BlackBackOn()
    {
        var attr = GetComponent<RewardAttribute>();
        if (File?.Dossier is not { } viewer || attr == null) return;
        viewer.SetActive(true);
        var manager = File.DossierManager?.GetComponent<ArchiveFileViewer>();
        if (manager == null) return;
        manager.CloseDossierAnim(true);
        manager.UpdateDossier(attr.OrderNumber);
    }

    private IMenuMusic? Music() => BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
}
