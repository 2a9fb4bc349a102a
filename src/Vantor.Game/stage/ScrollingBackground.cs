using Vantor.Engine.Core;
using Vantor.Engine.Video;

namespace Vantor.Game.Stage;

/// <summary>
/// One segment of an endlessly scrolling background: it moves left at <see cref="BackgroundMoveSpeed"/> and,
/// once it is more than 1.3 × <see cref="BackgroundMoveOffset"/> left of where it started, jumps
/// 2 × <see cref="BackgroundMoveOffset"/> to the right. Two segments placed that far apart tile the layer with no gap.
/// </summary>
public sealed class ScrollingBackground : Behaviour
{
    public float OriginalPositionX;
    public float BackgroundMoveSpeed;
    public float BackgroundMoveOffset;
    /// <summary>The stage clip whose playback speed the city follows, so it slows to a stop with it at the song's end.</summary>
    public VideoPlayer? FollowVideo;
    /// <summary>The object whose clip to follow when the clip is put on it after the segment (the stage camera).</summary>
    public GameObject? FollowVideoOf;

    // Kept in double so that two segments stay exactly a segment apart over a long song (no hairline at the seam).
    private double x;

    protected override void Start()
    {
        x = transform.localPosition.X;
        if (FollowVideo == null && FollowVideoOf != null) FollowVideo = FollowVideoOf.GetComponent<VideoPlayer>();
    }

    protected override void Update()
    {
        var pace = FollowVideo != null && FollowVideo.isActiveAndEnabled ? FollowVideo.playbackSpeed : 1f;
        x -= (double)BackgroundMoveSpeed * pace * Time.deltaTime;
        if (OriginalPositionX - x > 1.3 * BackgroundMoveOffset) x += 2.0 * BackgroundMoveOffset;
        var p = transform.localPosition;
        transform.localPosition = new System.Numerics.Vector3((float)x, p.Y, p.Z);
    }
}
