/*
 * Builds the objects that notes are made from, as a list whose position is the template index.
 * Build walks the indexes and sends each to one of three builders: TapNote, Obstacle or Hold. Each
 * builder creates a template object, tags it, adds a Note and a trigger box, and then attaches
 * what it draws. Trigger and Sprite are the shared helpers, while Piece assembles the children of
 * a hold. The class keeps no mutable state, so another call to Build makes a new set.
 */
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Game.Stage;

namespace Vantor.Game.Stage;

/// <summary>
/// The stage's note templates, indexed as the note spawner expects: tap notes 0–4, 7–12, 16, 17; hold
/// notes 5 and 15; the obstacle 6; the two halves of a double note 13 and 14.
/// </summary>
public static class NoteTemplates
{
    /// <summary>
    /// Build loops up to this number, so a new index needs it raised, and also its own switch arm
    /// unless it is a tap note.
    /// </summary>
    public const int Count = 18;
    /// <summary>
    /// Marker images are loaded as lock0 to lock3, so raising this needs a further image for each
    /// added number.
    /// </summary>
    public const int MarkerCount = 4;
    public static readonly Vector2 NoteSize = new(0.8f, 0.8f);
    public static readonly Vector2 ObstacleSize = new(0.8f, 1.2f);
    /// <summary>Drawing order: holds under notes, markers over their drone.</summary>
    public const int HoldOrder = 4, DroneOrder = 10, MarkerOrder = 11;

    public static List<GameObject> Build(GameEngine engine)
    {
        var list = new List<GameObject>(Count);
        for (var i = 0; i < Count; i++)
        {
            // Each pass adds exactly one object, which keeps list position equal to index.
            // Unlisted indexes fall through to a tap note: 3 gets the plain rigs with skin "3",
            // while 9 gets the "alt_" rigs with skin "1".
            list.Add(i switch
            {
                5 => Hold(engine, i, "Image/Hold/top_", "Image/Hold/bottom_"),
                15 => Hold(engine, i, "Image/Hold/alt_top_", "Image/Hold/alt_bottom_"),
                6 => Obstacle(engine),
                13 => TapNote(engine, i, "double_up", "Rigwork/note_double_rigwork", "Rigwork/note_double_rigwork", "up"),
                14 => TapNote(engine, i, "double_down", "Rigwork/note_double_rigwork", "Rigwork/note_double_rigwork", "down"),
                _ => TapNote(engine, i, "tap", $"Rigwork/note_{Family(i)}top_rigwork", $"Rigwork/note_{Family(i)}bottom_rigwork", Skin(i)),
            });
        }
        return list;
    }

    /// <summary>Templates 8 to 12, 16 and 17 are the second artwork.</summary>
    private static bool SecondArtwork(int index) => index is (>= 8 and <= 12) or 16 or 17;

    /// <summary>
    /// The result goes into the middle of a rig path, so it carries its own trailing underscore:
    /// note_alt_top_rigwork against note_top_rigwork.
    /// </summary>
    private static string Family(int index) => SecondArtwork(index) ? "alt_" : "";

    /// <summary>The code whose look a template shows: the second artwork's templates sit 8 above their code.</summary>
    private static string Skin(int index) => (SecondArtwork(index) ? index - 8 : index).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static BoxCollider2D Trigger(GameObject go, Vector2 size, Vector2 offset = default)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = size;
        box.offset = offset;
        return box;
    }

    /// <summary>
    /// Returns the renderer so that Piece can read the loaded sprite's size and adjust the drawing.
    /// </summary>
    private static SpriteRenderer Sprite(GameObject go, GameEngine engine, string path, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = engine.Resources.Load<Sprite>(path);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// The look argument only ends up in the object's name; the appearance comes from the two rig
    /// paths and the skin. Both halves of a double note pass the same rig twice and differ by skin.
    /// </summary>
    public static GameObject TapNote(GameEngine engine, int index, string look, string topRig, string bottomRig, string skin)
    {
        var note = GameObject.CreateTemplate(engine, $"note_{index}_{look}");
        note.tag = "SkillBall";
        var ball = note.AddComponent<Note>();
        Trigger(note, NoteSize);
        GameObject.CreateChild(note, "hit_sound").AddComponent<AudioSource>();
        // The skeleton gets only its sorting order here; the rig paths and skin are stored on the
        // NoteLook below.
        GameObject.CreateChild(note, "drone").AddComponent<SkeletonAnimation>().sortingOrder = DroneOrder;
        var dress = note.AddComponent<NoteLook>();
        dress.TopRig = topRig;
        dress.BottomRig = bottomRig;
        dress.Skin = skin;

        // Lock-on markers, one per marker type, hidden until the note shows the chosen one.
        ball.ShouldHaveSign = true;
        ball.SignObject = new GameObject[MarkerCount];
        for (var m = 0; m < MarkerCount; m++)
        {
            var sign = GameObject.CreateChild(note, $"sign_{m}");
            Sprite(sign, engine, $"Image/Marker/lock{m}", MarkerOrder);
            sign.SetActive(false);
            // The array slot matches the number in the image name, so the marker type can serve as
            // the index.
            ball.SignObject[m] = sign;
        }
        return note;
    }

    /// <summary>
    /// Unlike the other templates it has no NoteLook, just one fixed sprite for either lane.
    /// </summary>
    public static GameObject Obstacle(GameEngine engine)
    {
        var obstacle = GameObject.CreateTemplate(engine, "obstacle");
        obstacle.tag = "Obstacle";
        obstacle.AddComponent<Note>();
        Trigger(obstacle, ObstacleSize);
        Sprite(obstacle, engine, "Image/Notes/obstacle", DroneOrder);
        return obstacle;
    }

    /// <summary>
    /// A hold note drawn for <see cref="NoteSpawner.HoldTemplateLength"/> units. Its root is the body
    /// (tag "Item") and its pieces sit at the lane height 2.5 above the root, so the same template serves
    /// the top lane (root at 0) and the bottom lane (root at −3). Four pieces fade out when it has passed.
    /// </summary>
    public static GameObject Hold(GameEngine engine, int index, string topSprites, string bottomSprites)
    {
        const float length = NoteSpawner.HoldTemplateLength, lane = 2.5f, capWidth = 2f;
        var hold = GameObject.CreateTemplate(engine, $"xue_qing_{index}");
        hold.tag = "Item";
        hold.AddComponent<Note>();
        // The offset places the centre of the box, so half the length makes it run from the root
        // to the tail: a length of 10 would give an offset of 5 and cover 0 to 10. Vertically it
        // covers 1.95 to 2.95 above the root, around the lane height.
        Trigger(hold, new Vector2(length, 1), new Vector2(length / 2, 2.45f));
        var dress = hold.AddComponent<NoteLook>();
        dress.TopSprites = topSprites;
        dress.BottomSprites = bottomSprites;
        // Halfway between the two root heights, 0 and −3.
        dress.LaneSplitY = -1.5f;

        // One controller is shared by the four fading pieces of this hold.
        var fade = FadeOut();
        Piece(hold, engine, topSprites, "body", new Vector3(0, lane, 0), length, SpriteDrawMode.Sliced, HoldOrder, fade);
        Piece(hold, engine, topSprites, "head_cap", new Vector3(0, lane, 0), capWidth, SpriteDrawMode.Simple, HoldOrder + 2, fade);
        // No fade is passed, so the head gets no animator, and no width, so it keeps its sprite's
        // own.
        var head = Piece(hold, engine, topSprites, "head", new Vector3(0, lane, 0), null, SpriteDrawMode.Simple, HoldOrder + 3, null);
        // A child of the head, so it moves along with it, and its own tag tells it apart from the
        // body's box.
        var headCollider = GameObject.CreateChild(head, "head_collider");
        headCollider.tag = "XueQing_head";
        Trigger(headCollider, NoteSize);
        headCollider.AddComponent<AudioSource>();
        Piece(hold, engine, topSprites, "core", new Vector3(length, lane, 0), length, SpriteDrawMode.Sliced, HoldOrder + 1, fade);
        Piece(hold, engine, topSprites, "tail", new Vector3(length, lane, 0), null, SpriteDrawMode.Simple, HoldOrder + 2, fade);
        return hold;
    }

    /// <summary>
    /// The name is both the child's name and the end of the sprite path, as in "Image/Hold/top_" +
    /// "body", so renaming a piece also changes the image it loads.
    /// </summary>
    private static GameObject Piece(GameObject hold, GameEngine engine, string sprites, string name, Vector3 at, float? width,
        SpriteDrawMode mode, int order, AnimatorController? fade)
    {
        var piece = GameObject.CreateChild(hold, name);
        piece.transform.localPosition = at;
        var r = Sprite(piece, engine, sprites + name, order);
        r.drawMode = mode;
        // The fallback size applies when no sprite was loaded.
        var own = r.sprite?.size ?? new Vector2(1, 0.5f);
        // Only the width can be overridden; the height is the sprite's own.
        r.size = new Vector2(width ?? own.X, own.Y);
        if (fade is not null)
        {
            var animator = piece.AddComponent<Animator>();
            animator.controller = fade;
            // Left off so that the fade does not start until the animator is enabled.
            animator.enabled = false;
        }
        return piece;
    }

    /// <summary>
    /// The empty path aims the curve at the object carrying the animator, which is why each fading
    /// piece has its own.
    /// </summary>
    private static AnimatorController FadeOut() =>
        new AnimatorController("hold_fade").State("fade", new AnimationClip("fade", 0.4f)
            .Curve("", nameof(SpriteRenderer), "color.a", (0, 1), (0.4f, 0)));
}
