using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// A point of a blueprint's path. Mass is the rope's mass per unit length near the point, so a rope weighs the same
/// at any resolution; thickness scales the blueprint's thickness. The collision filter holds the mask of
/// categories collided with in its upper 16 bits and the particle's own category (one bit) in the lower 16.
/// Tangents, normal and rotational mass are kept with the point; this solver's particles carry no orientation and
/// the curve takes its tangents from the neighbouring points (see <see cref="RopeBlueprint"/>).
/// </summary>
public readonly record struct PathControlPoint(
    Vector3 Position,
    Vector3 InTangent,
    Vector3 OutTangent,
    Vector3 Normal,
    float Mass,
    float RotationalMass,
    float Thickness,
    uint CollisionFilter,
    ColorF Color,
    string Name);
