using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.SceneData;

/// <summary>
/// The character: a little round runner whose origin is at its feet, with a sphere for its body in physics so it
/// rolls over the seams between floor tiles. Its rotation is locked: the controller turns it toward its motion.
/// </summary>
public static class PlayerFactory
{
    public const string PlayerName = "Player";
    public const string PlayerTag = "Player";

    /// <summary>Radius of the physics sphere; the corridors are one unit wide.</summary>
    public const float BodyRadius = 0.25f;

    /// <summary>
    /// Heavy enough, against the chain's pull, to tear the coil's pins loose at full tilt even where only the coil's
    /// short free end can stretch.
    /// </summary>
    public const float Mass = 2f;

    private static readonly Mesh Body = Mesh.Capsule("PlayerBody", 0.22f, 0.56f, 20);
    private static readonly Mesh Head = Mesh.Sphere("PlayerHead", 0.19f, 20);
    private static readonly Mesh Eye = Mesh.Sphere("PlayerEye", 0.045f, 10);
    private static readonly Mesh Foot = Mesh.Sphere("PlayerFoot", 0.08f, 10);

    public static SceneObject Build(Scene scene)
    {
        var player = scene.CreateObject(PlayerName);
        player.Tag = PlayerTag;
        player.AddComponent(new RigidBody { Mass = Mass, LinearDamping = 0.15f, AngularDamping = 1f, FreezeRotation = true });
        player.AddComponent(new SphereCollider { Radius = BodyRadius, Center = new Vector3(0f, BodyRadius, 0f), Friction = Surfaces.Friction, Bounciness = 0f });
        player.AddComponent(new Animator(["happy", "fall"], ["Blend"]));
        player.AddComponent(new PlayerController());

        var shell = Rgb(255, 128, 48);
        Part(player, "Body", Body, new Vector3(0f, 0.3f, 0f), shell, Rgb(90, 36, 8));
        Part(player, "Head", Head, new Vector3(0f, 0.66f, 0.02f), Rgb(255, 214, 170), Rgb(60, 40, 20));
        Part(player, "EyeLeft", Eye, new Vector3(-0.07f, 0.7f, 0.17f), Rgb(20, 20, 30), Rgb(0, 0, 0));
        Part(player, "EyeRight", Eye, new Vector3(0.07f, 0.7f, 0.17f), Rgb(20, 20, 30), Rgb(0, 0, 0));
        Part(player, "FootLeft", Foot, new Vector3(-0.1f, 0.05f, 0.05f), Rgb(60, 60, 80), Rgb(0, 0, 0));
        Part(player, "FootRight", Foot, new Vector3(0.1f, 0.05f, 0.05f), Rgb(60, 60, 80), Rgb(0, 0, 0));
        return player;
    }

    private static void Part(SceneObject player, string name, Mesh mesh, Vector3 position, ColorF color, ColorF emission)
    {
        var part = player.Scene!.CreateObject(name);
        part.Transform.SetParent(player.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        part.AddComponent(new MeshRenderer(mesh, new Material(name, color, emission)));
    }

    private static ColorF Rgb(byte r, byte g, byte b) => new Color32(r, g, b, 255).ToColorF();
}
