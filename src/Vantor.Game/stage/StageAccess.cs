using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Stage;

/// <summary>The stage's accessible looks: the colour-blind-safe lanes and the high-contrast judgement words.</summary>
public static class StageAccess
{
    public const int MarkOrder = 12;
    /// <summary>Marks along a strip lie just over it and under everything that runs down the lane.</summary>
    public const int StripMarkOrder = 2;
    /// <summary>The bottom lane's strip is drawn this bright, so the lanes differ in brightness as well as in hue.</summary>
    public const float BottomLaneBrightness = 0.55f;

    /// <summary>
    /// Shape marks along both lanes, inside both hit points and on every note, and a darker bottom strip. A mark
    /// belongs to the lane it is nearer: a bottom hold's head mark sits just above the bottom lane.
    /// </summary>
    public static void DressLanes(GameEngine engine, GameObject topLane, GameObject bottomLane, IEnumerable<GameObject> hitPoints,
        IEnumerable<GameObject> noteTemplates)
    {
        var splitY = (topLane.transform.position.Y + bottomLane.transform.position.Y) / 2;
        var top = engine.Resources.Load<Sprite>("Image/Stage/lane_shape_top");
        var bottom = engine.Resources.Load<Sprite>("Image/Stage/lane_shape_bottom");
        if (bottomLane.GetComponent<SpriteRenderer>() is { } strip)
            strip.color = new Color(BottomLaneBrightness, BottomLaneBrightness, BottomLaneBrightness, 1);
        LaneMark Mark(GameObject parent, string name, Vector3 local, float scale, float alpha, int order = MarkOrder)
        {
            var go = GameObject.CreateChild(parent, name);
            go.transform.localPosition = local;
            go.transform.localScale = new Vector3(scale, scale, 1);
            go.AddComponent<SpriteRenderer>().sortingOrder = order;
            var mark = go.AddComponent<LaneMark>();
            mark.TopSprite = top;
            mark.BottomSprite = bottom;
            mark.TopColor = Palette(Ui.Palette.SafeTop, alpha);
            mark.BottomColor = Palette(Ui.Palette.SafeBottom, alpha);
            mark.LaneSplitY = splitY;
            mark.Apply();
            return mark;
        }
        foreach (var lane in new[] { topLane, bottomLane })
        {
            // The strip's centre sits 8 units right of the hit point; marks every 2 units from 1.5 past the point.
            for (var i = 0; i < 7; i++) Mark(lane, $"lane_mark_{i}", new Vector3(-8f + 1.5f + 2f * i, 0, 0), 0.45f, 0.7f, StripMarkOrder);
        }
        foreach (var point in hitPoints) Mark(point, "lane_mark", Vector3.Zero, 0.55f, 1f);
        foreach (var template in noteTemplates)
        {
            if (template.CompareTag("Obstacle")) continue;
            // A hold carries its mark on its head, at the lane's height; a tap note at its upper left.
            var head = template.transform.Find("head");
            if (head is not null) Mark(head.gameObject, "lane_mark", new Vector3(0, 0.55f, 0), 0.5f, 1f);
            else Mark(template, "lane_mark", new Vector3(-0.3f, 0.5f, 0), 0.5f, 1f);
        }
    }

    private static Color Palette(Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    /// <summary>
    /// A dark plate behind a judgement word (it fades with the word), and the word a quarter larger. The plate lies
    /// just under the word unless <paramref name="plateOrder"/> puts it lower.
    /// </summary>
    public static void HighContrastWord(GameObject word, SpriteRenderer shown, int? plateOrder = null)
    {
        word.transform.localScale = new Vector3(1.25f, 1.25f, 1);
        var plate = GameObject.CreateChild(word, "plate");
        var size = shown.sprite?.size ?? new Vector2(1.6f, 0.5f);
        plate.transform.localScale = new Vector3(size.X + 0.3f, size.Y + 0.16f, 1);
        var r = plate.AddComponent<SpriteRenderer>();
        r.sprite = Solid(word.engine);
        r.color = new Color(0.02f, 0.02f, 0.06f, PlateAlpha);
        r.sortingOrder = plateOrder ?? shown.sortingOrder - 1;
    }

    public const float PlateAlpha = 0.85f;

    /// <summary>A white square one unit wide, made once per engine.</summary>
    public static Sprite Solid(GameEngine engine) => engine.Service<SolidSprite>().Get();

    public sealed class SolidSprite
    {
        private Sprite? sprite;

        public Sprite Get()
        {
            if (sprite is not null) return sprite;
            var t = new Texture2D(4, 4, "solid_white");
            t.SetPixels(Enumerable.Repeat(Color.white, 16).ToArray());
            t.Apply();
            return sprite = Sprite.Create(t, 4f);
        }
    }
}
