using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Archive;

/// <summary>
/// One group card's file icons, built from the catalogue and the store when the card starts: four or five
/// icons named by their place on the card, each set up for its file; the card's mark shows when one is unread.
/// </summary>
public sealed class ArchiveGroupFiles : GameBehaviour
{
    public string FileGroupName = "";
    /// <summary>Template of one icon.</summary>
    public GameObject? Reward;
    public Transform? RewardPar;
    public GameObject? NewObj;
    public ArchiveBoard? File;
    public int StartId;

    public static readonly string[] FiveNames = { "RewardUp", "RewardRight", "RewardMid", "RewardLeft", "RewardDown" };
    public static readonly string[] FourNames = { "RewardUp", "RewardLeft", "RewardRight", "RewardDown" };

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(FileGroupName) && ArchiveCatalogue.Of(engine).FileGroup is { Count: > 0 } g) FileGroupName = g[0];
    }

    protected override void Start() => DossierInitialize();

    public void DossierInitialize()
    {
        var data = ArchiveCatalogue.Of(engine);
        var count = data.FileGroup.Count(g => g == FileGroupName);
        StartId = data.FileGroup.IndexOf(FileGroupName);
        if (StartId < 0) StartId = data.FileGroup.Count;
        var names = count switch { 5 => FiveNames, 4 => FourNames, _ => Array.Empty<string>() };
        if (Reward == null || RewardPar == null) return;
        for (var i = 0; i < names.Length; i++)
        {
            var r = StartId + i;
            var cell = Instantiate(Reward, RewardPar);
            cell.name = names[i];
            cell.SetActive(true);
            var attr = cell.GetComponent<RewardAttribute>()!;
            var locked = Profile.Archive.Locked(r);
            attr.RewardInitialize(data.FileTitle[r], locked, data.FileLevel[r], data.FileClass[r] + "-" + data.FileLevel[r], r, data.Place[r]);
            var unread = Profile.Archive.Unread(r);
            if (unread) NewObj?.SetActive(true);
            attr.SetBlinking(unread);
            if (cell.GetComponent<RewardManager>() is { } m) m.File = File;
            if (cell.GetComponent<RewardMove>() is { } move && cell.GetComponent<RectTransform>() is { } rt)
                move.MoveTarget = new System.Numerics.Vector3(rt.anchoredPosition, 0);
            File?.Rewards.Add(attr);
        }
        if (OpenCount != null)
            OpenCount.text = Strings.Format("archive.files_open", Enumerable.Range(StartId, names.Length).Count(r => !Profile.Archive.Locked(r)), names.Length);
    }

    /// <summary>The closed card's count of its open files.</summary>
    public Text? OpenCount;
}
