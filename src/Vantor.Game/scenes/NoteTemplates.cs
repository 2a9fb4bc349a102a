using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rigs;
using Vantor.Game.Stage;

namespace Vantor.Game.Scenes;

/// <summary>
/// The stage's note templates, indexed as the note spawner expects: tap notes 0–4, 7–12, 16, 17; hold
/// notes 5 and 15; the obstacle 6; the two halves of a double note 13 and 14.
/// </summary>
public static class NoteTemplates
{
    public const int Count = 18;
    public static readonly Vector2 NoteSize = new(0.8f, 0.8f);
    public static readonly Vector2 ObstacleSize = new(0.8f, 1.2f);

    public static List<GameObject> Build(GameEngine engine)
    {
        var list = new List<GameObject>(Count);
        for (var i = 0; i < Count; i++)
        {
            list.Add(i switch
            {
                5 or 15 => Hold(engine, i),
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

    public static GameObject TapNote(GameEngine engine, int index, string look, string topRig, string bottomRig, string skin)
    {
        var note = GameObject.CreateTemplate(engine, $"note_{index}_{look}");
        note.tag = "SkillBall";
        note.AddComponent<SkillBall>();
        Trigger(note, NoteSize);
        GameObject.CreateChild(note, "hit_sound").AddComponent<AudioSource>();
        GameObject.CreateChild(note, "drone").AddComponent<SkeletonAnimation>();
        var dress = note.AddComponent<NoteLook>();
        dress.top_rig = topRig;
        dress.bottom_rig = bottomRig;
        dress.skin = skin;
        return note;
    }

    public static GameObject Obstacle(GameEngine engine)
    {
        var obstacle = GameObject.CreateTemplate(engine, "obstacle");
        obstacle.tag = "Obstacle";
        obstacle.AddComponent<SkillBall>();
        Trigger(obstacle, ObstacleSize);
        return obstacle;
    }

    /// <summary>
    /// A hold note drawn for <see cref="SkillGenerator.HoldTemplateLength"/> units. Its root is the body
    /// (tag "Item") and its pieces sit at the lane height 2.5 above the root, so the same template serves
    /// the top lane (root at 0) and the bottom lane (root at −3).
    /// </summary>
    public static GameObject Hold(GameEngine engine, int index)
    {
        const float length = SkillGenerator.HoldTemplateLength, lane = 2.5f;
        var hold = GameObject.CreateTemplate(engine, $"xue_qing_{index}");
        hold.tag = "Item";
        hold.AddComponent<SkillBall>();
        Trigger(hold, new Vector2(length, 1), new Vector2(length / 2, 2.45f));

        Piece(hold, "band", new Vector3(0, lane, 0), new Vector3(length, 0.6f, 1));
        Piece(hold, "head_band", new Vector3(0, lane, 0), new Vector3(2f, 0.8f, 1));
        var head = Piece(hold, "head", new Vector3(0, lane, 0), Vector3.One);
        var headCollider = GameObject.CreateChild(head, "head_collider");
        headCollider.tag = "XueQing_head";
        Trigger(headCollider, NoteSize);
        headCollider.AddComponent<AudioSource>();
        Piece(hold, "outer_band", new Vector3(length, lane, 0), new Vector3(length, 1f, 1));
        Piece(hold, "tail", new Vector3(length, lane, 0), Vector3.One);
        return hold;
    }

    private static GameObject Piece(GameObject hold, string name, Vector3 at, Vector3 scale)
    {
        var piece = GameObject.CreateChild(hold, name);
        piece.transform.localPosition = at;
        piece.transform.localScale = scale;
        return piece;
    }
}
