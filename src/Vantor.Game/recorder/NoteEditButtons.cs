using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Recorder;

/// <summary>
/// The recorder's notes carry three edit buttons above them (move earlier, delete, move later), hidden until the
/// note is picked in edit mode, when its animator plays "skill_ball_in_edit_mode" and they pop up.
/// </summary>
public static class NoteEditButtons
{
    public const string GroupName = "edit_buttons";
    public static readonly Vector2 ButtonSize = new(0.6f, 0.6f);
    public const float Above = 0.95f, Apart = 0.72f;
    public const int Order = 30;

    /// <summary>The height of a hold's head above its root (the template's lane offset).</summary>
    public const float HoldHeadY = 2.5f;

    /// <summary>Adds the buttons to every tap-note, obstacle and hold template of the list; a hold's stand over its head.</summary>
    public static void AddTo(IEnumerable<GameObject> templates)
    {
        foreach (var t in templates)
            if (t != null && (t.CompareTag("SkillBall") || t.CompareTag("Obstacle") || IsHold(t))) Add(t, IsHold(t) ? HoldHeadY : 0);
    }

    /// <summary>A hold note: its root is the body tagged "Item" and its head's collider is tagged "XueQing_head".</summary>
    public static bool IsHold(GameObject note) =>
        note.CompareTag("Item") && note.GetComponentsInChildren<Collider2D>(true).Any(c => c.CompareTag("XueQing_head"));

    public static void Add(GameObject note, float headY = 0)
    {
        var engine = note.engine;
        // Made last, so a hold's pieces keep their places among its children.
        var group = GameObject.CreateChild(note, GroupName);
        group.transform.localPosition = new Vector3(0, headY + Above, 0);
        Button(group, ChartRecorder.MoveLeftButton, "Image/UI/edit_left", -Apart);
        Button(group, ChartRecorder.DeleteButton, "Image/UI/edit_delete", 0);
        Button(group, ChartRecorder.MoveRightButton, "Image/UI/edit_right", Apart);
        group.SetActive(false);
        var animator = note.GetComponent<Animator>() ?? note.AddComponent<Animator>();
        animator.controller = new AnimatorController("note_edit")
            .State("skill_ball_idle", new AnimationClip("skill_ball_idle", 0.1f))
            .State(ChartRecorder.EditState, new AnimationClip(ChartRecorder.EditState, 0.15f)
                .Scale(GroupName, (0, new Vector3(0.6f, 0.6f, 1)), (0.15f, Vector3.One)));
        animator.enabled = false;
        _ = engine;
    }

    private static void Button(GameObject group, string name, string sprite, float x)
    {
        var b = GameObject.CreateChild(group, name);
        b.transform.localPosition = new Vector3(x, 0, 0);
        var box = b.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = ButtonSize;
        var r = b.AddComponent<SpriteRenderer>();
        r.sprite = group.engine.Resources.Load<Sprite>(sprite);
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = ButtonSize;
        r.sortingOrder = Order;
    }
}
