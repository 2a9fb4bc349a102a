using Vantor.Engine;
using Vantor.Engine.Video;

namespace Vantor.Game.Stage;

/// <summary>
/// One segment of an endlessly scrolling background: it moves left at <see cref="background_move_speed"/> and,
/// once it is more than 1.3 × <see cref="background_move_offset"/> left of where it started, jumps
/// 2 × <see cref="background_move_offset"/> to the right. Two segments placed that far apart tile the layer with no gap.
/// </summary>
public sealed class background_control : Behaviour
{
    public float original_position_x;
    public float background_move_speed;
    public float background_move_offset;
    /// <summary>The stage clip whose playback speed the city follows, so it slows to a stop with it at the song's end.</summary>
    public VideoPlayer? follow_video;
    /// <summary>The object whose clip to follow when the clip is put on it after the segment (the stage camera).</summary>
    public GameObject? follow_video_of;

    // Kept in double so that two segments stay exactly a segment apart over a long song (no hairline at the seam).
    private double x;

    protected override void Start()
    {
        x = transform.localPosition.X;
        if (follow_video == null && follow_video_of != null) follow_video = follow_video_of.GetComponent<VideoPlayer>();
    }

    protected override void Update()
    {
        var pace = follow_video != null && follow_video.isActiveAndEnabled ? follow_video.playbackSpeed : 1f;
        x -= (double)background_move_speed * pace * Time.deltaTime;
        if (original_position_x - x > 1.3 * background_move_offset) x += 2.0 * background_move_offset;
        var p = transform.localPosition;
        transform.localPosition = new System.Numerics.Vector3((float)x, p.Y, p.Z);
    }
}
