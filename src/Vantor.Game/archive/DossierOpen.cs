/*
 * Runs the archive board. Start handles a pending unlock once: it consumes the stored flag, picks
 * a file id and hands it to the DossierManager. From then on Update turns wheel or touch input
 * into scale and position changes on dossierContent and finishes with Clamp, so the board's limits
 * are applied after any input. A pinch is tracked across frames by isTwoTouch and lastDistance,
 * and the ScrollRect is disabled while it lasts.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Archive;

/// <summary>
/// The archive board: zoomed by the mouse wheel or a pinch between 0.6 and 1.1, dragged by one finger on
/// phones, and at start announces a freshly unlocked file by opening it in the viewer.
/// </summary>
public sealed class DossierOpen : GameBehaviour
{
    public GameObject? dossierManager;
    /// <summary>The viewer object.</summary>
    public GameObject? dossier;
    public RectTransform? dossierContent;
    public float speed = 0.5f;
    public ScrollRect? scrollRect;
    /// <summary>
    /// DossierXmlDate adds an entry here for each icon it creates.
    /// </summary>
    public List<RewardAttribute> rewards = new();
    public Vector3 firstTouch, secondTouch;
    public bool isTwoTouch;
    public float startDistance, offset, twoTouchDistance, lastDistance;

    public const float MinScale = 0.6f, MaxScale = 1.1f, PanFactor = 0.03f;

    protected override void Start()
    {
        if (PlayerPrefs.GetString(PlayerStore.IsLock) != "true") return;
        // Cleared before the checks below, so an id that fails them is not tried again unless the
        // flag is set anew.
        PlayerPrefs.SetString(PlayerStore.IsLock, "false");
        // Nothing stores "dossierNum", so the last file a stage drew stands in for it; a file still locked was
        // never drawn and stays locked rather than being opened for free.
        var id = PlayerPrefs.HasKey(PlayerStore.DossierNum) ? PlayerPrefs.GetInt(PlayerStore.DossierNum)
            : int.TryParse(PlayerPrefs.GetString(PlayerStore.UnlockFileId), out var last) ? last : 0;
        if (id < 0 || id >= DossierData.Of(engine).Count || PlayerPrefs.GetString(PlayerStore.FileLockKey(id)) != "0") return;
        dossier?.SetActive(true);
        var manager = dossierManager?.GetComponent<DossierManager>();
        if (manager == null) return;
        manager.CloseDossierAnim(true);
        manager.UpdateDossier(id);
    }

    public void UnlockDossier(int i) => PlayerPrefs.SetString(PlayerStore.FileLockKey(i), "0");

    protected override void Update()
    {
        if (dossierContent == null) return;
        var mobile = Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
        if (mobile && Input.touchCount > 0) Touches();
        else if (!mobile)
        {
            var axis = Input.GetAxis("Mouse ScrollWheel");
            if (axis != 0 && PointerOverBoard())
            {
                var s = dossierContent.transform.localScale;
                // The step is added, not multiplied: with speed 0.5, an axis of 0.1 turns a scale
                // of 1 into 1.05.
                dossierContent.transform.localScale = new Vector3(s.X + speed * axis, s.Y + speed * axis, 1);
            }
        }
        Clamp();
    }

    // The wheel zooms only over the board, so it still scrolls a page laid over it.
    private bool PointerOverBoard()
    {
        if (scrollRect == null) return true;
        var hit = EventSystem.Of(engine).Raycast(Input.mousePosition).gameObject;
        return hit is not null && (hit.transform.IsChildOf(scrollRect.transform));
    }

    private void Touches()
    {
        var first = Input.GetTouch(0);
        // The pinch test applies to both phases, so the first finger does not drag the board while
        // a pinch is on.
        if (first.phase is TouchPhase.Moved or TouchPhase.Stationary && !isTwoTouch)
        {
            var dt = Time.deltaTime;
            dossierContent!.anchoredPosition += new Vector2(first.deltaPosition.X * dt * PanFactor, first.deltaPosition.Y * dt * PanFactor);
        }
        if (Input.touchCount >= 2)
        {
            var second = Input.GetTouch(1);
            // The first frame of a pinch only records the distance; zooming already here would
            // compare it with a value left from an earlier pinch.
            if (second.phase == TouchPhase.Began || !isTwoTouch)
            {
                isTwoTouch = true;
                firstTouch = new Vector3(first.position, 0);
                secondTouch = new Vector3(second.position, 0);
                lastDistance = twoTouchDistance = Vector2.Distance(first.position, second.position);
                if (scrollRect != null) scrollRect.enabled = false;
            }
            else
            {
                var distance = Vector2.Distance(first.position, second.position);
                var s = dossierContent!.transform.localScale;
                // Measured from the previous frame, not from the pinch's start: fingers going from
                // 200 to 205 apart add 0.05. The wide clamp below is narrowed to the board's
                // limits by Clamp in the same Update.
                var k = (distance - lastDistance) / 100f;
                dossierContent.transform.localScale = new Vector3(Math.Clamp(s.X + k, 0.5f, 10f), Math.Clamp(s.Y + k, 0.5f, 10f), 1);
                lastDistance = distance;
            }
            if (second.phase is TouchPhase.Ended or TouchPhase.Canceled) EndPinch();
        }
        else if (isTwoTouch) EndPinch();
    }

    /// <summary>
    /// Reached when the second finger lifts or is no longer reported; one finger can then drag the
    /// board again.
    /// </summary>
    private void EndPinch()
    {
        isTwoTouch = false;
        if (scrollRect != null) scrollRect.enabled = true;
    }

    private void Clamp()
    {
        // X is tested for both axes, because zooming adds the same step to each; 1.15 becomes 1.1
        // on both.
        var s = dossierContent!.transform.localScale;
        if (s.X > MaxScale) dossierContent.transform.localScale = new Vector3(MaxScale, MaxScale, 1);
        else if (s.X < MinScale) dossierContent.transform.localScale = new Vector3(MinScale, MinScale, 1);
    }
}
