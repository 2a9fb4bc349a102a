using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Archive;

/// <summary>
/// The archive board: zoomed by the mouse wheel or a pinch between 0.6 and 1.1, dragged by one finger on
/// phones, and at start announces a freshly unlocked file by opening it in the viewer.
/// </summary>
public sealed class ArchiveBoard : GameBehaviour
{
    public GameObject? DossierManager;
    /// <summary>The viewer object.</summary>
    public GameObject? Dossier;
    public RectTransform? DossierContent;
    public float Speed = 0.5f;
    public ScrollRect? ScrollRect;
    public List<RewardAttribute> Rewards = new();
    public Vector3 FirstTouch, SecondTouch;
    public bool IsTwoTouch;
    public float StartDistance, Offset, TwoTouchDistance, LastDistance;

    public const float MinScale = 0.6f, MaxScale = 1.1f, PanFactor = 0.03f;

    protected override void Start()
    {
        var archive = Profile.Archive;
        if (!archive.UnlockPending) return;
        archive.UnlockPending = false;
        // Nothing stores "dossierNum", so the last file a stage drew stands in for it; a file still locked was
        // never drawn and stays locked rather than being opened for free.
        var id = archive.DossierNum is { } stored ? stored
            : int.TryParse(archive.UnlockFileIdText, out var last) ? last : 0;
        if (id < 0 || id >= ArchiveCatalogue.Of(engine).Count || !archive.Open(id)) return;
        Dossier?.SetActive(true);
        var manager = DossierManager?.GetComponent<ArchiveFileViewer>();
        if (manager == null) return;
        manager.CloseDossierAnim(true);
        manager.UpdateDossier(id);
    }

    public void UnlockDossier(int i) => Profile.Archive.Unlock(i);

    protected override void Update()
    {
        if (DossierContent == null) return;
        var phone = Application.touchScreen;
        if (phone && Input.touchCount > 0) Touches();
        else if (!phone)
        {
            var axis = Input.GetAxis("Mouse ScrollWheel");
            if (axis != 0 && PointerOverBoard())
            {
                var s = DossierContent.transform.localScale;
                DossierContent.transform.localScale = new Vector3(s.X + Speed * axis, s.Y + Speed * axis, 1);
            }
        }
        Clamp();
    }

    // The wheel zooms only over the board, so it still scrolls a page laid over it.
    private bool PointerOverBoard()
    {
        if (ScrollRect == null) return true;
        var hit = EventSystem.Of(engine).Raycast(Input.mousePosition).gameObject;
        return hit is not null && (hit.transform.IsChildOf(ScrollRect.transform));
    }

    private void Touches()
    {
        var first = Input.GetTouch(0);
        if (first.phase is TouchPhase.Moved or TouchPhase.Stationary && !IsTwoTouch)
        {
            var dt = Time.deltaTime;
            DossierContent!.anchoredPosition += new Vector2(first.deltaPosition.X * dt * PanFactor, first.deltaPosition.Y * dt * PanFactor);
        }
        if (Input.touchCount >= 2)
        {
            var second = Input.GetTouch(1);
            if (second.phase == TouchPhase.Began || !IsTwoTouch)
            {
                IsTwoTouch = true;
                FirstTouch = new Vector3(first.position, 0);
                SecondTouch = new Vector3(second.position, 0);
                LastDistance = TwoTouchDistance = Vector2.Distance(first.position, second.position);
                if (ScrollRect != null) ScrollRect.enabled = false;
            }
            else
            {
                var distance = Vector2.Distance(first.position, second.position);
                var s = DossierContent!.transform.localScale;
                var k = (distance - LastDistance) / 100f;
                DossierContent.transform.localScale = new Vector3(Math.Clamp(s.X + k, 0.5f, 10f), Math.Clamp(s.Y + k, 0.5f, 10f), 1);
                LastDistance = distance;
            }
            if (second.phase is TouchPhase.Ended or TouchPhase.Canceled) EndPinch();
        }
        else if (IsTwoTouch) EndPinch();
    }

    private void EndPinch()
    {
        IsTwoTouch = false;
        if (ScrollRect != null) ScrollRect.enabled = true;
    }

    private void Clamp()
    {
        var s = DossierContent!.transform.localScale;
        if (s.X > MaxScale) DossierContent.transform.localScale = new Vector3(MaxScale, MaxScale, 1);
        else if (s.X < MinScale) DossierContent.transform.localScale = new Vector3(MinScale, MinScale, 1);
    }
}
