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

    private static readonly Mesh Body = Mesh.Capsule("PlayerBody", 0.2f, 0.44f, 20);
    private static readonly Mesh Head = Mesh.Sphere("PlayerHead", 0.19f, 20);
    private static readonly Mesh Eye = Mesh.Sphere("PlayerEye", 0.05f, 12);
    private static readonly Mesh Pupil = Mesh.Sphere("PlayerPupil", 0.03f, 10);
    private static readonly Mesh Mouth = Mesh.Capsule("PlayerMouth", 0.018f, 0.09f, 8);
    private static readonly Mesh Cheek = Mesh.Sphere("PlayerCheek", 0.035f, 8);
    private static readonly Mesh Limb = Mesh.Capsule("PlayerLimb", 0.055f, 0.26f, 10);
    private static readonly Mesh Hand = Mesh.Sphere("PlayerHand", 0.06f, 10);
    private static readonly Mesh Foot = Mesh.Sphere("PlayerFoot", 0.075f, 10);

    public static SceneObject Build(Scene scene)
    {
        var player = scene.CreateObject(PlayerName);
        player.Tag = PlayerTag;
        player.AddComponent(new RigidBody { Mass = Mass, LinearDamping = 0.15f, AngularDamping = 1f, FreezeRotation = true });
        player.AddComponent(new SphereCollider { Radius = BodyRadius, Center = new Vector3(0f, BodyRadius, 0f), Friction = Surfaces.Friction, Bounciness = 0f });
        player.AddComponent(new Animator(["happy", "fall"], ["Blend", "Impact", "LookYaw", "LookWeight"]));
        player.AddComponent(new PlayerController());

        // Everything drawn hangs from "Figure", which its clips move; the body above stays where physics puts it.
        var shell = Rgb(255, 128, 48);
        var skin = Rgb(255, 214, 170);
        var dark = Rgb(50, 52, 72);
        var none = Rgb(0, 0, 0);
        var figure = Pivot(player, FigureAnimation.FigureName, Vector3.Zero);

        foreach (var (side, x) in new[] { ("Left", -0.09f), ("Right", 0.09f) })
        {
            var hip = Pivot(figure, "Hip" + side, new Vector3(x, 0.27f, 0f));
            Part(hip, "Leg", Limb, new Vector3(0f, -0.13f, 0f), dark, none);
            Part(hip, "Foot", Foot, new Vector3(0f, -0.24f, 0.04f), dark, none);
        }

        var torso = Pivot(figure, "Torso", new Vector3(0f, 0.27f, 0f));
        Part(torso, "Body", Body, new Vector3(0f, 0.17f, 0f), shell, Rgb(90, 36, 8));
        foreach (var (side, x) in new[] { ("Left", -0.22f), ("Right", 0.22f) })
        {
            var shoulder = Pivot(torso, "Shoulder" + side, new Vector3(x, 0.29f, 0f));
            Part(shoulder, "Arm", Limb, new Vector3(0f, -0.11f, 0f), shell, Rgb(90, 36, 8));
            Part(shoulder, "Hand", Hand, new Vector3(0f, -0.24f, 0f), skin, Rgb(60, 40, 20));
        }

        // The face looks along +z, the way the controller turns the character to run.
        var head = Pivot(torso, "Head", new Vector3(0f, 0.5f, 0.01f));
        Part(head, "Skull", Head, Vector3.Zero, skin, Rgb(60, 40, 20));
        foreach (var (side, x) in new[] { ("Left", -0.075f), ("Right", 0.075f) })
        {
            Part(head, "Eye" + side, Eye, new Vector3(x, 0.035f, 0.15f), Rgb(250, 250, 255), Rgb(40, 40, 40));
            Part(head, "Pupil" + side, Pupil, new Vector3(x, 0.035f, 0.19f), Rgb(20, 20, 30), none);
            Part(head, "Cheek" + side, Cheek, new Vector3(x * 1.45f, -0.04f, 0.15f), Rgb(255, 140, 130), Rgb(40, 10, 10));
        }

        var mouth = Part(head, "Mouth", Mouth, new Vector3(0f, -0.06f, 0.175f), Rgb(120, 40, 40), none);
        mouth.Transform.LocalRotation = Rotation.FromEuler(0f, 0f, 90f);

        player.AddComponent(new FigureAnimation());
        return player;
    }

    private static SceneObject Pivot(SceneObject parent, string name, Vector3 position)
    {
        var pivot = parent.Scene!.CreateObject(name);
        pivot.Transform.SetParent(parent.Transform, keepWorldPose: false);
        pivot.Transform.LocalPosition = position;
        return pivot;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position, ColorF color, ColorF emission)
    {
        var part = Pivot(parent, name, position);
        part.AddComponent(new MeshRenderer(mesh, new Material(name, color, emission)));
        return part;
    }

    private static ColorF Rgb(byte r, byte g, byte b) => new Color32(r, g, b, 255).ToColorF();
}
