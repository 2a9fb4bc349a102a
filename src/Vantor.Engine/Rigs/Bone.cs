using System.Numerics;

namespace Vantor.Engine.Rigs;

/// <summary>
/// A bone of a live skeleton. Local values are what animations write; the world values (an affine map
/// x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY in skeleton space) come from <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A { get; private set; } = 1;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Rotation in skeleton space, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    // Most bones keep their rotation from one frame to the next (still notes, held poses): keep its sine and cosine.
    private float trigRotation = float.NaN, cos = 1, sin;

    internal void UpdateWorld(float pa, float pb, float pc, float pd, float px, float py)
    {
        if (Rotation != trigRotation)
        {
            var r = Rotation * MathF.PI / 180f;
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
            trigRotation = Rotation;
        }
        var la = cos * ScaleX;
        var lb = -sin * ScaleY;
        var lc = sin * ScaleX;
        var ld = cos * ScaleY;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
        WorldX = pa * X + pb * Y + px;
        WorldY = pc * X + pd * Y + py;
    }

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    /// <summary>The bone's world map as a row-vector matrix (System.Numerics convention).</summary>
    public Matrix3x2 WorldMatrix => new(A, C, B, D, WorldX, WorldY);

    public override string ToString() => Name;
}
