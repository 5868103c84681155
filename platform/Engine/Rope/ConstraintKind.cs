namespace TetherMaze.Engine.Rope;

/// <summary>
/// The kinds of constraint a rope solver has settings for. This solver models four of them (distance, bending, pin,
/// collision); the others are accepted so that settings made for a richer solver have a place, and have no effect.
/// </summary>
public enum ConstraintKind
{
    Distance,
    Bending,
    Pin,
    Collision,
    ParticleCollision,
    ParticleFriction,
    Friction,
    Skin,
    Volume,
    ShapeMatching,
    Tether,
    Stitch,
    Density,
    StretchShear,
    BendTwist,
    Chain,
}
