using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Stage;

/// <summary>
/// On a lane object: shows the lane's shape mark, light triangle above or dark square below, picked by the height
/// the copy was made at (one note template serves both lanes).
/// </summary>
public sealed class LaneMark : Behaviour
{
    public Sprite? TopSprite, BottomSprite;
    public Color TopColor = Color.white, BottomColor = Color.white;
    /// <summary>Marks made above this height belong to the top lane.</summary>
    public float LaneSplitY;

    public bool IsTop => transform.position.Y > LaneSplitY;

    protected override void Awake() => Apply();

    public void Apply()
    {
        if (GetComponent<SpriteRenderer>() is not { } r) return;
        r.sprite = IsTop ? TopSprite : BottomSprite;
        r.color = IsTop ? TopColor : BottomColor;
    }
}
