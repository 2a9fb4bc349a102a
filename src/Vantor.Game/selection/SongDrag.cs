using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>Drags the carousel: the cards follow the pointer, and on release it snaps to a card (70 px past a border moves on).</summary>
public sealed class SongDrag : GameBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SongManager? SongManager;
    public RectTransform? Parent;
    public Camera? Camera;
    public IMenuMusic? BgMusic;
    public float MoveX;
    public float StartX;
    public bool IsTouch1 = true;

    protected override void Start() => BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();

    protected override void Update() => IsTouch1 = Input.touchCount < 2;

    private float PointerX(PointerEventData e, bool atPress = false)
    {
        var screen = atPress ? e.pressPosition : e.position;
        if (!atPress && Application.touchScreen && Input.touchCount > 0) screen = Input.GetTouch(0).position;
        var rect = Parent ?? GetComponent<RectTransform>();
        if (rect is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, Camera, out var local)) return local.X;
        return screen.X;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (SongManager is null || !SongManager.IsDrag || !IsTouch1) return;
        // Measured from the press, so the few pixels before a drag is recognised still count.
        StartX = PointerX(eventData, atPress: true);
        SongManager.IsOnclick = false;
        foreach (var card in SongManager.SongList) card.GetComponent<CarouselCard>()?.RecordStartX();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (SongManager is null || !SongManager.IsDrag) return;
        MoveX = PointerX(eventData) - StartX;
        foreach (var card in SongManager.SongList)
            if (card.GetComponent<CarouselCard>() is { } m) m.TargetTrans = new Vector3(m.StartX + MoveX, 0, 0);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (SongManager is null || !SongManager.IsDrag) return;
        ReviseOffset();
        SongManager.BGMSwitch();
        if (SongManager.CentredSong is { } song) SongManager.DifficultyChange(song.Difficulty);
        SongManager.IsOnclick = true;
    }

    /// <summary>Cards to move for a drag of <paramref name="moveX"/> px: whole cards, plus one more past the snap threshold.</summary>
    public static int Cards(float moveX)
    {
        var r = moveX % SongManager.CardSpacing;
        if (r < 0)
        {
            var c = (int)MathF.Ceiling(moveX / SongManager.CardSpacing);
            return r < -SongManager.SnapThreshold ? c - 1 : c;
        }
        var f = (int)MathF.Floor(moveX / SongManager.CardSpacing);
        return r >= SongManager.SnapThreshold ? f + 1 : f;
    }

    public void ReviseOffset()
    {
        if (SongManager is null) return;
        SongManager.SongCount = Math.Clamp(SongManager.SongCount - Cards(MoveX), 1, Math.Max(1, SongManager.SongList.Count));
        SongManager.SongListPositionUpdate();
        BgMusic?.OnClick(1);
    }

    /// <summary>Bound to a control: the open sound.</summary>
    public void AudioOnClick() => BgMusic?.OnClick(5);
}
