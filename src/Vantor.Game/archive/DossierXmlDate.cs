using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// One group card's file icons, built from the catalogue and the store when the card starts: four or five
/// icons named by their place on the card, each set up for its file; the card's mark shows when one is unread.
/// </summary>
public sealed class DossierXmlDate : GameBehaviour
{
    public string fileGroupName = "";
    /// <summary>Template of one icon.</summary>
    public GameObject? reward;
    public Transform? rewardPar;
    public GameObject? newObj;
    public DossierOpen? file;
    public int startId;

    public static readonly string[] FiveNames = { "RewardUp", "RewardRight", "RewardMid", "RewardLeft", "RewardDown" };
    public static readonly string[] FourNames = { "RewardUp", "RewardLeft", "RewardRight", "RewardDown" };

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(fileGroupName) && DossierData.Of(engine).fileGroup is { Count: > 0 } g) fileGroupName = g[0];
    }

    protected override void Start() => DossierInitialize();

    public void DossierInitialize()
    {
        var data = DossierData.Of(engine);
        var count = data.fileGroup.Count(g => g == fileGroupName);
        startId = data.fileGroup.IndexOf(fileGroupName);
        if (startId < 0) startId = data.fileGroup.Count;
        var names = count switch { 5 => FiveNames, 4 => FourNames, _ => Array.Empty<string>() };
        if (reward == null || rewardPar == null) return;
        for (var i = 0; i < names.Length; i++)
        {
            var r = startId + i;
            var cell = Instantiate(reward, rewardPar);
            cell.name = names[i];
            cell.SetActive(true);
            var attr = cell.GetComponent<RewardAttribute>()!;
            var locked = PlayerPrefs.GetString(PlayerStore.FileLockKey(r)) == "1";
            attr.RewardInitialize(data.fileTitle[r], locked, data.fileLevel[r], data.fileClass[r] + "-" + data.fileLevel[r], r, data.place[r]);
            var unread = PlayerPrefs.GetString(PlayerStore.FileReadKey(r)) == "0";
            if (unread) newObj?.SetActive(true);
            attr.SetBlinking(unread);
            if (cell.GetComponent<RewardManager>() is { } m) m.file = file;
            if (cell.GetComponent<RewardMove>() is { } move && cell.GetComponent<RectTransform>() is { } rt)
                move.moveTarget = new System.Numerics.Vector3(rt.anchoredPosition, 0);
            file?.rewards.Add(attr);
        }
        // Cards open with their files fanned out, so every file is in view before any press.
        GetComponent<FlieSizeChange>()?.RewardMoveOnClick();
    }
}
