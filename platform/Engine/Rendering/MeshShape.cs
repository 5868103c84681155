namespace TetherMaze.Engine.Rendering;

/// <summary>The kinds of mesh the renderer generates in code; no asset file is needed.</summary>
public enum MeshShape
{
    Box,
    Cylinder,
    Cone,
    Sphere,
    Torus,
    Capsule,
    Coin,
}
