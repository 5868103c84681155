using System.Numerics;

namespace TetherMaze.Engine.Rendering;

/// <summary>
/// A mesh described by its shape and dimensions, centred on its object's origin; the renderer generates the
/// triangles. Immutable, so one mesh is shared by every object that shows it.
/// Axes: a cylinder, cone or capsule stands along y (a cone's tip at +y); a torus lies in the xz plane.
/// </summary>
public sealed class Mesh
{
    private Mesh(string name, MeshShape shape, Vector3 size, float radius, float tubeRadius, int segments, float rimHeight = 0f)
    {
        RimHeight = rimHeight;
        Name = name;
        Shape = shape;
        Size = size;
        Radius = radius;
        TubeRadius = tubeRadius;
        Segments = segments;
        LocalBounds = new Bounds(Vector3.Zero, size);
    }

    public string Name { get; }

    public MeshShape Shape { get; }

    /// <summary>Extent along each axis of the mesh's own frame.</summary>
    public Vector3 Size { get; }

    /// <summary>Cylinder, cone, sphere, capsule: the radius; torus: the ring's radius to the tube's centre.</summary>
    public float Radius { get; }

    /// <summary>Torus: radius of the tube; coin: radius of the raised face.</summary>
    public float TubeRadius { get; }

    /// <summary>Coin only: thickness at the rim, around the raised face (which is <see cref="Size"/>.Y thick).</summary>
    public float RimHeight { get; }

    /// <summary>Facets around the main axis: low for the chain links.</summary>
    public int Segments { get; }

    public Bounds LocalBounds { get; }

    public static Mesh Box(string name, Vector3 size) => new(name, MeshShape.Box, size, 0f, 0f, 4);

    public static Mesh Cylinder(string name, float radius, float height, int segments = 24) =>
        new(name, MeshShape.Cylinder, new Vector3(radius * 2f, height, radius * 2f), radius, 0f, segments);

    public static Mesh Cone(string name, float radius, float height, int segments = 24) =>
        new(name, MeshShape.Cone, new Vector3(radius * 2f, height, radius * 2f), radius, 0f, segments);

    public static Mesh Sphere(string name, float radius, int segments = 24) =>
        new(name, MeshShape.Sphere, new Vector3(radius * 2f), radius, 0f, segments);

    public static Mesh Capsule(string name, float radius, float height, int segments = 16) =>
        new(name, MeshShape.Capsule, new Vector3(radius * 2f, Math.Max(height, radius * 2f), radius * 2f), radius, 0f, segments);

    public static Mesh Torus(string name, float radius, float tubeRadius, int segments = 12) =>
        new(name, MeshShape.Torus, new Vector3((radius + tubeRadius) * 2f, tubeRadius * 2f, (radius + tubeRadius) * 2f), radius, tubeRadius, segments);

    /// <summary>
    /// A coin lying in the xz plane: a disc <paramref name="rimHeight"/> thick with a face of
    /// <paramref name="faceRadius"/> raised to <paramref name="faceHeight"/> on both sides, in one mesh, so that one
    /// renderer shows (and hides) the whole coin.
    /// </summary>
    public static Mesh Coin(string name, float radius, float rimHeight, float faceRadius, float faceHeight, int segments = 32) =>
        new(name, MeshShape.Coin, new Vector3(radius * 2f, Math.Max(rimHeight, faceHeight), radius * 2f), radius, faceRadius, segments, rimHeight);

    public override string ToString() => Name;
}
