using System.Numerics;

namespace TetherMaze.Engine.Physics;

// The solid, fixed geometry of the reference frame, in the frame's coordinates, for simulations that collide with
// it on their own (the rope). Triggers are not part of it.

/// <summary>A static box: centre, half extents along its own axes, and its rotation in the frame.</summary>
public readonly record struct StaticBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation);

/// <summary>A static sphere in the frame.</summary>
public readonly record struct StaticSphere(Vector3 Center, float Radius);

/// <summary>A static capsule in the frame: the segment between the centres of its two caps, and its radius.</summary>
public readonly record struct StaticCapsule(Vector3 PointA, Vector3 PointB, float Radius);
