using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Game.Stage;

/// <summary>Turns its object about z at <see cref="RotationSpeed"/> degrees a second, starting again from 0 at a full turn.</summary>
public sealed class RingRotation : Behaviour
{
    public float RotationZ;
    public float RotationSpeed = 4f;

    protected override void Start() => RotationZ = 0;

    protected override void Update()
    {
        if (RotationZ < 360) RotationZ += RotationSpeed * Time.deltaTime;
        else RotationZ = 0;
        transform.localEulerAngles = new Vector3(0, 0, RotationZ);
    }
}
