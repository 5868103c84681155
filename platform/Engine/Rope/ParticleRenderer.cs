using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Shows the particles of the rope on its object: world positions interpolated between the last two physics
/// steps, radii and colours, for a renderer to draw. It has no settings.
/// </summary>
public sealed class ParticleRenderer : Component
{
    public int ParticleCount => Actor is { IsInSolver: true } actor ? actor.ParticleCount : 0;

    private RopeActor? Actor => GetComponent<RopeActor>();

    public Vector3 GetWorldPosition(int index) => Actor!.GetParticleWorldPosition(index, Scene?.PhysicsInterpolation ?? 1f);

    public float GetRadius(int index) => Actor!.GetParticleRadius(index);

    public ColorF GetColor(int index) => Actor!.GetParticleColor(index);

    /// <summary>Writes up to destination's length of world positions, from the rope's start; returns how many.</summary>
    public int CopyWorldPositions(Span<Vector3> destination)
    {
        int count = Math.Min(ParticleCount, destination.Length);
        var actor = Actor;
        float interpolation = Scene?.PhysicsInterpolation ?? 1f;
        for (var i = 0; i < count; i++)
        {
            destination[i] = actor!.GetParticleWorldPosition(i, interpolation);
        }

        return count;
    }
}
