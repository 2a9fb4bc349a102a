using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Stage;

/// <summary>
/// The night city behind a stage: a still sky, then stars, far, middle and near skylines and the walkway, each
/// layer two segments that scroll endlessly (<see cref="ScrollingBackground"/>), nearer layers faster.
/// </summary>
public static class StageBackdrop
{
    /// <summary>Segment width: two 2048 px skyline tiles, four walkway tiles; with two segments it covers any screen up to 21:9.</summary>
    public const float SegmentWidth = 40.96f;
    /// <summary>Where the first segment of each layer starts; the second starts a segment further right.</summary>
    public const float FirstX = 6.5f;
    /// <summary>Top of the walkway, under the runner's feet.</summary>
    public const float GroundTop = -2f;
    private const float WalkwayStretch = 2.2f;

    /// <summary>A layer; <paramref name="ScaleY"/> stretches it downwards from its top (the walkway reaches below a 4:3 view).</summary>
    public sealed record Layer(string Name, string Sprite, float Speed, float CentreY, int Order, float Alpha = 1f, float ScaleY = 1f);

    public static readonly IReadOnlyList<Layer> Layers =
    [
        new("stars", "Image/Stage/stars", 0.25f, 4.2f, -48, 0.8f),
        new("far", "Image/Stage/far", 0.6f, GroundTop + 0.9f + 2.56f, -46, 0.85f),
        new("mid", "Image/Stage/mid", 1.4f, GroundTop + 2.56f, -44),
        new("near", "Image/Stage/near", 3f, GroundTop + 1.92f, -42),
        new("ground", "Image/Stage/ground", 8f, GroundTop - 0.96f * WalkwayStretch, -40, ScaleY: WalkwayStretch),
    ];

    /// <summary>Builds the city; <paramref name="camera"/> is where the stage clip plays, whose speed the city follows.</summary>
    public static GameObject Build(GameEngine engine, GameObject camera, Vector2 centre)
    {
        var root = new GameObject(engine, "parallax_city");
        var sky = GameObject.CreateChild(root, "sky");
        sky.transform.position = new Vector3(centre, 0);
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        skyRenderer.sprite = engine.Resources.Load<Sprite>("Image/Stage/sky");
        // Stretched over the widest view and the extra height a 4:3 screen shows.
        skyRenderer.size = new Vector2(60f, 16f);
        skyRenderer.sortingOrder = -50;
        foreach (var layer in Layers)
        {
            var sprite = engine.Resources.Load<Sprite>(layer.Sprite);
            if (sprite is null) continue;
            for (var i = 0; i < 2; i++)
            {
                var segment = GameObject.CreateChild(root, $"{layer.Name}_{i}");
                var x = FirstX + i * SegmentWidth;
                segment.transform.localPosition = new Vector3(x, layer.CentreY, 0);
                segment.transform.localScale = new Vector3(1, layer.ScaleY, 1);
                var r = segment.AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.drawMode = SpriteDrawMode.Tiled;
                r.size = new Vector2(SegmentWidth, sprite.size.Y);
                r.sortingOrder = layer.Order;
                r.color = new Color(1, 1, 1, layer.Alpha);
                var scroll = segment.AddComponent<ScrollingBackground>();
                // Both segments measure from the layer's start, so they wrap in turn rather than together.
                scroll.OriginalPositionX = FirstX;
                scroll.BackgroundMoveSpeed = layer.Speed;
                scroll.BackgroundMoveOffset = SegmentWidth;
                scroll.FollowVideoOf = camera;
            }
        }
        return root;
    }
}
