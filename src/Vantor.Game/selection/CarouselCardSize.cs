using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>Shrinks and darkens a card by its distance from the centre; fades it out while a neighbour is open.</summary>
public sealed class CarouselCardSize : Behaviour
{
    public float SongSize = 173f;
    public float LineSize = 188f;
    public float CoverSize = 210f;
    public float Scale, LineScale, Range;
    public Image? Line, SongImg, Black, ImgCover;
    /// <summary>The card's caption, faded like the card away from the centre.</summary>
    public Vantor.Engine.UI.Text? Caption;
    /// <summary>The chart rating above the caption: it fades and hides with it.</summary>
    public Vantor.Engine.UI.Text? Rating;
    public bool IsMiss;

    /// <summary>The overlay's colour: the night's deepest indigo, which reads as black on the glass.</summary>

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var f = Math.Clamp(7f * Time.deltaTime, 0f, 1f);
        var r = Math.Abs(rt.anchoredPosition.X);
        float a;
        if (IsMiss)
        {
            if (Black is not null) Black.color = Color.Lerp(Black.color, Color.clear, f);
            if (SongImg is not null) SongImg.color = Color.Lerp(SongImg.color, Color.clear, f);
            a = 0f;
        }
        else
        {
            Range = r;
            Scale = (480f - r) / 480f;
            LineScale = (240f - r) / 240f;
            if (Black is not null) Black.color = Palette.Dim(Palette.Indigo, Math.Min(1f, r / 255f));
            if (SongImg is not null)
            {
                SongImg.color = Color.Lerp(SongImg.color, Palette.White, f);
                SongImg.rectTransform.sizeDelta = new Vector2(SongSize * Math.Max(Scale, 0), SongSize * Math.Max(Scale, 0));
            }
            if (Black is not null) Black.rectTransform.sizeDelta = new Vector2(SongSize * Math.Max(Scale, 0), SongSize * Math.Max(Scale, 0));
            if (ImgCover is not null) ImgCover.rectTransform.sizeDelta = new Vector2(CoverSize * Math.Max(Scale, 0), CoverSize * Math.Max(Scale, 0));
            if (Line is not null) Line.rectTransform.sizeDelta = new Vector2(LineSize * Math.Max(LineScale, 0), LineSize * Math.Max(LineScale, 0));
            a = 1f;
        }
        var shown = IsMiss ? 0f : Math.Clamp(1f - r / 430f, 0f, 1f);
        if (Caption is not null) Caption.color = Palette.Dim(Caption.color, shown);
        if (Rating is not null) Rating.color = Palette.Dim(Rating.color, Palette.Quiet.a * shown);
        var from = SongImg?.color ?? Palette.White;
        var to = Color.Lerp(from, Palette.Grey(a), f);
        if (Line is not null) Line.color = to;
        if (ImgCover is not null) ImgCover.color = to;
    }
}
