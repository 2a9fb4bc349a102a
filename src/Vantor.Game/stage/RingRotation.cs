using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Stage;

/// <summary>Turns its object about z at <see cref="rotationSpeed"/> degrees a second, starting again from 0 at a full turn.</summary>
public sealed class RingRotation : Behaviour
{
    public float rotationZ;
    public float rotationSpeed = 4f;

    protected override void Start() => rotationZ = 0;

    protected override void Update()
    {
        if (rotationZ < 360) rotationZ += rotationSpeed * Time.deltaTime;
        else rotationZ = 0;
        transform.localEulerAngles = new Vector3(0, 0, rotationZ);
    }
}
