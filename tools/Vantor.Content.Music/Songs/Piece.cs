using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;

namespace Vantor.Content.Music.Songs;

/// <summary>A composition: its music, and for the stage songs the plan that turns the music into charts.</summary>
public abstract class Piece
{
    Song? song;
    public Song Song => song ??= Compose();

    protected abstract Song Compose();

    /// <summary>Bars of the seamless preview loop ("_short_version"); null when the piece has none.</summary>
    public virtual (int FromBar, int Bars)? Preview => null;

    /// <summary>Proposes the chart items for one difficulty.</summary>
    public virtual void Chart(Charter c) { }

    /// <summary>Where the recorder's template wakes the boss and ends.</summary>
    public virtual (long Wake, long End) TemplateStages => (0, 0);

    public virtual bool Staged => false;
}
