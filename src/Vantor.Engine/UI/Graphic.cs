using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// A component that changes a graphic's mesh after the graphic built it (every time it is drawn): it may move,
/// recolour or re-map vertices of the quads; for text, letter spacing moves each character's quad.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}

/// <summary>
/// Something drawn on a canvas over its <see cref="RectTransform"/>: a colour, an optional material, and whether
/// the pointer can hit it. Its drawn colour is <see cref="color"/> × the cross-fade tint (buttons' states) × the
/// alpha of its canvas groups.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public Material? material;

    private Color tint = Color.white;
    private Color fadeFrom = Color.white, fadeTo = Color.white;
    private float fadeStart, fadeDuration;
    private bool fadeUnscaled, fadeActive;

    protected override void Awake() => UIUtil.EnsureRect(gameObject);

    public RectTransform rectTransform => UIUtil.EnsureRect(gameObject);

    /// <summary>The root canvas this graphic draws on, if any.</summary>
    public Canvas? canvas => rectTransform.canvas;

    /// <summary>Texture the quads sample; null draws them solid.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>The tint states and fades multiply in (see <see cref="CrossFadeColor"/>).</summary>
    public Color crossFadeColor => tint;

    /// <summary>Moves the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        StartFade(target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = tint;
        target.a = alpha;
        StartFade(target, duration, ignoreTimeScale);
    }

    private void StartFade(Color target, float duration, bool unscaled)
    {
        if (duration <= 0)
        {
            tint = target;
            fadeActive = false;
            return;
        }
        fadeFrom = tint;
        fadeTo = target;
        fadeDuration = duration;
        fadeUnscaled = unscaled;
        fadeStart = unscaled ? engine.Time.unscaledTime : engine.Time.time;
        if (!fadeActive) RenderWorld.Of(engine).fading.Add(this);
        fadeActive = true;
    }

    /// <summary>False once the fade is over.</summary>
    internal bool AdvanceFade(Time time)
    {
        if (!fadeActive || destroyed) return false;
        var now = fadeUnscaled ? time.unscaledTime : time.time;
        var k = Math.Clamp((now - fadeStart) / fadeDuration, 0f, 1f);
        tint = Color.Lerp(fadeFrom, fadeTo, k);
        if (k >= 1) fadeActive = false;
        return fadeActive;
    }

    protected internal override void OnCopied()
    {
        fadeActive = false;
        base.OnCopied();
    }

    /// <summary>Builds the graphic's quads over <paramref name="rect"/> (local units); the base draws a solid rectangle.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        mesh.AddDrawQuad(DrawQuad.Axis(rect.xMin, rect.yMin, rect.xMax, rect.yMax, 0, 1, 1, 0, Color.white));
    }

    internal void PopulateMesh(UIMesh mesh, Rect rect) => OnPopulateMesh(mesh, rect);

    internal void ApplyModifiers(UIMesh mesh)
    {
        foreach (var c in gameObject.components)
        {
            if (c is not IMeshModifier m || c.destroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            m.ModifyMesh(mesh);
        }
    }

    /// <summary>Adds what this graphic draws to the canvas list (local mesh → canvas pixels).</summary>
    internal virtual void Emit(CanvasDrawList list, UIMesh mesh, in CanvasWalker.Node node)
    {
        mesh.Clear();
        var r = node.rect;
        OnPopulateMesh(mesh, r);
        ApplyModifiers(mesh);
        var c = color * tint;
        c.a *= node.alpha;
        var item = CanvasWalker.NewItem(this, UIDrawKind.Quads, mainTexture, c, r, node, list);
        item.quadStart = list.quads.Count;
        for (var q = 0; q < mesh.quadCount; q++)
        {
            var dq = mesh.QuadAt(q);
            dq.Transform(node.matrix);
            dq.Tint(c);
            list.quads.Add(dq);
        }
        item.quadCount = list.quads.Count - item.quadStart;
        if (item.quadCount > 0 && !CanvasWalker.Culled(item)) list.items.Add(item);
        else list.quads.RemoveRange(item.quadStart, item.quadCount);
    }

    /// <summary>Whether a point (in local units) hits this graphic over its rectangle; the base tests the rectangle.</summary>
    public virtual bool HitTest(Vector2 localPoint, Rect rect) => UIUtil.Inside(rect, localPoint);
}
