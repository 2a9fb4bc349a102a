using System.Collections;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Game.Core;

namespace Vantor.Game.Stage.Classic;

/// <summary>
/// The classic stage's note spawner: forever, every <see cref="SpawnInterval"/> seconds, one template at random on a
/// random lane at x 12 — tap notes (templates 0 to 2) on the lanes, the obstacle (3) at y −1, ground enemies
/// (from 4) at y −0.8 and the hold note (the last) from its root at y 0 or −3. Each note is due when it reaches
/// the hit points, and what gets past the character is cleared away.
/// </summary>
public sealed class ClassicNoteSpawner : GameBehaviour
{
    public const float SpawnX = 12f;
    /// <summary>Left of the view: a note this far has passed everything.</summary>
    public const float ClearX = -14f;

    public List<GameObject> NoteS = new();
    public float SpawnInterval = 1f;
    /// <summary>Where the hit points stand: a note is due when it gets there.</summary>
    public float PointX = -4.5f;
    /// <summary>Seed of the draws; 0 draws differently every run.</summary>
    public int Seed;

    private Random random = new();
    private readonly List<GameObject> spawned = new();

    public IReadOnlyList<GameObject> Spawned => spawned;

    protected override void Start()
    {
        random = Seed != 0 ? new Random(Seed) : new Random();
        StartCoroutine(Spawn());
    }

    protected override void Update()
    {
        for (var i = spawned.Count - 1; i >= 0; i--)
        {
            var note = spawned[i];
            if (note == null || note.IsDestroyed)
            {
                spawned.RemoveAt(i);
                continue;
            }
            if (note.transform.position.X < ClearX)
            {
                Destroy(note);
                spawned.RemoveAt(i);
            }
        }
    }

    /// <summary>The height a template is made at for lane bit <paramref name="top"/>.</summary>
    public static float SpawnY(int index, int count, bool top) =>
        index < 3 ? (top ? 2.5f : -0.5f)
        : index == count - 1 ? (top ? 0f : -3f)
        : index == 3 ? -1f
        : -0.8f;

    private IEnumerator Spawn()
    {
        while (true)
        {
            if (NoteS.Count > 0) Make(random.Next(NoteS.Count), random.Next(2) == 1);
            yield return new WaitForSeconds(SpawnInterval);
        }
    }

    /// <summary>Makes template <paramref name="index"/> on the top or bottom lane.</summary>
    public GameObject Make(int index, bool top)
    {
        var note = Instantiate(NoteS[index], new Vector3(SpawnX, SpawnY(index, NoteS.Count, top), 0), Vector3.Zero);
        note.SetActive(true);
        // The classic notes are due where they meet the hit points, at the speed they run.
        if (note.GetComponent<Note>() is { } ball)
        {
            var speed = ball.CompareTag("SkillBall") || ball.CompareTag("Obstacle") ? Settings.BallSpeed : Settings.HoldSpeed;
            ball.SetDue(Time.time + (SpawnX - PointX) / speed);
        }
        spawned.Add(note);
        return note;
    }
}
