/*
 * Mirrors the world-space judge point and live notes onto canvas images after the frame's updates,
 * reusing a pool of images that grows to the largest number of notes shown at once.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Settings;

/// <summary>
/// Draws the practice lane on the panel, which covers the world: the judge marker and every practice note still to
/// be hit, at <see cref="JudgeCalibration.PixelsPerUnit"/> canvas pixels per world unit.
/// </summary>
public sealed class CalibrationLaneView : Behaviour
{
    public JudgeCalibration Adjust = null!;
    public RectTransform Lane = null!;
    public Image Marker = null!;
    public Sprite? NoteSprite;
    public readonly List<Image> NoteImages = new();

    /// <summary>
    /// With an origin of -300, a scale of 40 and an original judge x of -4, world x 1 maps to -300
    /// + 5 * 40 = -100.
    /// </summary>
    private float CanvasX(float worldX) => Adjust.CanvasOriginX + (worldX - Adjust.JudgePointOriginalX) * Adjust.PixelsPerUnit;

    protected override void LateUpdate()
    {
        if (Adjust.JudgePoint != null)
        {
            var p = Marker.rectTransform.anchoredPosition;
            Marker.rectTransform.anchoredPosition = new Vector2(CanvasX(Adjust.JudgePoint.transform.position.X), p.Y);
        }
        var shown = 0;
        foreach (var note in Adjust.LiveNotes)
        {
            if (note.AlreadyBeJudge) continue;
            if (shown == NoteImages.Count)
            {
                var img = UIBuilder.CreateImage(Lane.gameObject, "note_" + shown, Vector2.Zero, new Vector2(44, 44), Color.white, NoteSprite);
                // The image lets presses through to whatever lies beneath it in the lane.
                img.raycastTarget = false;
                NoteImages.Add(img);
            }
            var image = NoteImages[shown++];
            image.gameObject.SetActive(true);
            image.rectTransform.anchoredPosition = new Vector2(CanvasX(note.transform.position.X), 0);
        }
        // Images left from a frame with more notes are hidden, not destroyed, ready for reuse.
        for (var i = shown; i < NoteImages.Count; i++) NoteImages[i].gameObject.SetActive(false);
    }
}
