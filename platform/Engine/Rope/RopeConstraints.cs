namespace TetherMaze.Engine.Rope;

/// <summary>Keeps two particles of a blueprint at a rest distance.</summary>
public readonly record struct DistanceConstraint(int First, int Second, float RestLength);

/// <summary>Keeps the middle of three consecutive particles near their centroid, at a rest offset (0: straight).</summary>
public readonly record struct BendConstraint(int First, int Middle, int Last, float RestOffset);
