/*
 * Turns a card's horizontal distance from the centre into the sizes and colours of its images on
 * every frame. While isMiss is set, the sizes keep their last values and the images ease to
 * transparent; once it clears, sizes are computed from the distance again and the colours ease
 * back. It only reads the position, so whatever moves the card drives the effect.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>Shrinks and darkens a card by its distance from the centre; fades it out while a neighbour is open.</summary>
public sealed class SongSize : Behaviour
{
    public float songSize = 173f;
    public float lineSize = 188f;
    public float coverSize = 210f;
    /// <summary>
    /// Last values computed while isMiss was off; both scales go negative far from the centre, so
    /// they are floored at 0 where they become sizes.
    /// </summary>
    public float scale, lineScale, range;
    public Image? line, songImg, black, imgCover;
    /// <summary>The card's caption, faded like the card away from the centre.</summary>
    public Vantor.Engine.UI.Text? caption;
    public bool isMiss;

    /// <summary>The overlay's colour: the night's deepest indigo, which reads as black on the glass.</summary>

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var f = Math.Clamp(7f * Time.deltaTime, 0f, 1f);
        var r = Math.Abs(rt.anchoredPosition.X);
        float a;
        if (isMiss)
        {
            if (black is not null) black.color = Color.Lerp(black.color, Color.clear, f);
            if (songImg is not null) songImg.color = Color.Lerp(songImg.color, Color.clear, f);
            a = 0f;
        }
        else
        {
            range = r;
            // At r = 240 the scale is 0.5, making songImg 86.5 px wide, while lineScale is already
            // 0, so the line vanishes at half the distance.
            scale = (480f - r) / 480f;
            lineScale = (240f - r) / 240f;
            if (black is not null) black.color = Palette.Dim(Palette.Indigo, Math.Min(1f, r / 255f));
            if (songImg is not null)
            {
                songImg.color = Color.Lerp(songImg.color, Palette.White, f);
                songImg.rectTransform.sizeDelta = new Vector2(songSize * Math.Max(scale, 0), songSize * Math.Max(scale, 0));
            }
            if (black is not null) black.rectTransform.sizeDelta = new Vector2(songSize * Math.Max(scale, 0), songSize * Math.Max(scale, 0));
            if (imgCover is not null) imgCover.rectTransform.sizeDelta = new Vector2(coverSize * Math.Max(scale, 0), coverSize * Math.Max(scale, 0));
            if (line is not null) line.rectTransform.sizeDelta = new Vector2(lineSize * Math.Max(lineScale, 0), lineSize * Math.Max(lineScale, 0));
            a = 1f;
        }
        // Follows the distance directly instead of easing: the factor is 0.5 at r = 215 and 0 from
        // 430 on.
        if (caption is not null) caption.color = Palette.Dim(caption.color, isMiss ? 0f : Math.Clamp(1f - r / 430f, 0f, 1f));
        // Read after songImg was eased above, so the line and cover take their colour from its
        // current one.
        var from = songImg?.color ?? Palette.White;
        var to = Color.Lerp(from, Palette.Grey(a), f);
        if (line is not null) line.color = to;
        if (imgCover is not null) imgCover.color = to;
    }
}
