using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rendering;

/// <summary>A perspective view from its object's pose, looking along the object's forward axis (local +z).</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 200f;

    public Mathematics.ColorF Background { get; set; } = new(0.1f, 0.12f, 0.16f, 1f);

    /// <summary>The scene's main camera: the first camera whose object is tagged "MainCamera", else the first camera.</summary>
    public static Camera? FindMain(Scene scene)
    {
        foreach (var camera in scene.FindObjectsOfType<Camera>())
        {
            if (camera.SceneObject.CompareTag(MainCameraTag))
            {
                return camera;
            }
        }

        return scene.FindObjectOfType<Camera>();
    }
}
