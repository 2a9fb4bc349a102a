/*
 * Moves its transform by velocity on each physics step, from the time enabling adds it to the body
 * list until disabling removes it.
 */
using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.Physics;

/// <summary>A body for the few things that fall: gravity and velocity, integrated every fixed step.</summary>
public class Rigidbody2D : Behaviour
{
    public float gravityScale = 1f;
    public Vector2 velocity;
    public bool simulated = true;
    public RigidbodyType2D bodyType = RigidbodyType2D.Kinematic;

    protected override void OnEnable() => engine.Physics.AddBody(this);

    protected override void OnDisable() => engine.Physics.RemoveBody(this);

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!simulated || bodyType == RigidbodyType2D.Static) return;
        // Velocity changes before position: from rest, gravity -9.81 with dt 0.02 gives -0.1962,
        // then a move of -0.003924.
        if (bodyType == RigidbodyType2D.Dynamic) velocity += gravity * gravityScale * dt;
        if (velocity != Vector2.Zero) transform.position += new Vector3(velocity * dt, 0);
    }
}
