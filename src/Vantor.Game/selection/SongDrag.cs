using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>Drags the carousel: the cards follow the pointer, and on release it snaps to a card (70 px past a border moves on).</summary>
public sealed class SongDrag : GameBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SongManager? songManager;
    public RectTransform? parent;
    public Camera? camera;
    public IMenuMusic? bgMusic;
    public float moveX;
    public float startX;
    public bool isTouch1 = true;

    protected override void Start() => bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();

    protected override void Update() => isTouch1 = Input.touchCount < 2;

    private float PointerX(PointerEventData e, bool atPress = false)
    {
        var screen = atPress ? e.pressPosition : e.position;
        if (!atPress && Input.platform != RuntimePlatform.Desktop && Input.touchCount > 0) screen = Input.GetTouch(0).position;
        var rect = parent ?? GetComponent<RectTransform>();
        if (rect is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local)) return local.X;
        return screen.X;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (songManager is null || !songManager.isDrag || !isTouch1) return;
        // Measured from the press, so the few pixels before a drag is recognised still count.
        startX = PointerX(eventData, atPress: true);
        songManager.isOnclick = false;
        foreach (var card in songManager.songList) card.GetComponent<SongMove>()?.RecordStartX();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (songManager is null || !songManager.isDrag) return;
        moveX = PointerX(eventData) - startX;
        foreach (var card in songManager.songList)
            if (card.GetComponent<SongMove>() is { } m) m.targetTrans = new Vector3(m.startX + moveX, 0, 0);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (songManager is null || !songManager.isDrag) return;
        ReviseOffset();
        songManager.BGMSwitch();
        if (songManager.CentredSong is { } song) songManager.DifficultyChange(song.difficulty);
        songManager.isOnclick = true;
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
        if (songManager is null) return;
        songManager.songCount = Math.Clamp(songManager.songCount - Cards(moveX), 1, Math.Max(1, songManager.songList.Count));
        songManager.SongListPositionUpdate();
        bgMusic?.OnClick(1);
    }

    /// <summary>Bound to a control: the open sound.</summary>
    public void AudioOnClick() => bgMusic?.OnClick(5);
}
