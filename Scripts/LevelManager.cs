using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Scripts;

/// <summary>
/// Chooses the level from the stored counter, has it built into the container, and tears it down before a
/// retry or the next level.
/// </summary>
public sealed class LevelManager : Behaviour
{
    private const string MONEY_CONTAINER = "MoneyContainer";

    /// <summary>The object every level is built under; its parent is the environment that tilts. Set by the scene.</summary>
    public SceneObject? mazeContainer;

    /// <summary>
    /// The maze (0 to 8) being practised, chosen from the level select, or null in the game's own run of levels. A
    /// practice plays by the same rules but never moves the stored level on.
    /// </summary>
    public int? PracticeMaze { get; private set; }

    /// <summary>
    /// A level from outside the game's own nine (a level file), played as practice until it is won, or null. It
    /// keeps no records of the nine and never moves the stored level on.
    /// </summary>
    public MazeConfiguration? OutsideLevel { get; private set; }

    /// <summary>The outside level's name, for the screens; null when it has none to show.</summary>
    public string? OutsideName { get; private set; }

    /// <summary>
    /// Where the outside level's record is kept among the pack levels' records ("pack/level"), or null for one that
    /// keeps none (the editor's test).
    /// </summary>
    public string? OutsideRecord { get; private set; }

    public bool InPractice => PracticeMaze is not null || OutsideLevel is not null;

    /// <summary>The next start builds <paramref name="maze"/> (0 to 8) as practice, until the practice is won.</summary>
    public void BeginPractice(int maze)
    {
        EndOutsideLevel();
        PracticeMaze = maze;
    }

    /// <summary>
    /// The next start builds <paramref name="level"/> as practice, until it is won; its record, when
    /// <paramref name="record"/> names one, is kept among the pack levels' records.
    /// </summary>
    public void BeginPractice(MazeConfiguration level, string? name = null, string? record = null)
    {
        PracticeMaze = null;
        OutsideLevel = level;
        OutsideName = name;
        OutsideRecord = record;
    }

    /// <summary>
    /// Builds the current level; the chain completes in a later frame and then turns the tilt on. The level plays
    /// as it would first thing in a new game, whatever was played before: the physics steps fall on the same frames
    /// from here, and the physics starts from an empty world.
    /// </summary>
    public void StartLevel()
    {
        var configuration = GetLevelConfiguration();
        Scene!.RestartFixedSteps();
        Scene.GetSimulation<PhysicsWorld>()?.StartOver();
        new MazeBuilder(configuration).Build(mazeContainer!.Transform, this, OnRopeReady);
    }

    public void RetryLevel() => ResetGame();

    public void NextLevel()
    {
        if (InPractice)
        {
            // A won practice goes back to the title; the stored level stays where the game left it.
            PracticeMaze = null;
            EndOutsideLevel();
            ResetGame();
            return;
        }

        var preferences = Scene!.Services.Preferences;
        int passed = preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0);
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, StoredCounts.Add(passed, 1, StoredCounts.MAX_LEVEL));
        ResetGame();
    }

    public MazeConfiguration GetLevelConfiguration() => OutsideLevel ?? GameLevels.LEVELS[GetLevelIndex()];

    /// <summary>The maze being played, 0 to 8: the configuration's place in the cycle, not the level number.</summary>
    public int GetMazeIndex() => GetLevelIndex();

    /// <summary>The level number the player sees: levels passed plus one, never wrapped.</summary>
    public int GetLevelNumber() => Scene!.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0) + 1;

    private int GetLevelIndex()
    {
        if (PracticeMaze is { } practised)
        {
            return practised;
        }

        int stored = Scene!.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0);
        int count = GameLevels.LEVELS.Count;
        if (stored < count)
        {
            // The game never writes a negative counter; one from a hand-edited file is brought into range
            // instead of failing every level start.
            return stored >= 0 ? stored : ((stored % count) + count) % count;
        }

        return stored % count;
    }

    private void EndOutsideLevel()
    {
        OutsideLevel = null;
        OutsideName = null;
        OutsideRecord = null;
    }

    private void OnRopeReady()
    {
        Scene!.FindObjectOfType<GameController>()?.OnReady();
        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_READY);
    }

    private void ResetGame()
    {
        var container = mazeContainer!.Transform;
        container.Parent!.LocalRotation = Quaternion.Identity;
        if (Scene!.FindObjectOfType<PlayerController>(includeInactive: true) is { } player)
        {
            player.Transform.Position = Vector3.Zero;
        }

        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (child.SceneObject.Name == MONEY_CONTAINER)
            {
                for (var j = 0; j < child.ChildCount; j++)
                {
                    Scene.Destroy(child.GetChild(j).SceneObject);
                }
            }
            else
            {
                Scene.Destroy(child.SceneObject);
            }
        }
    }
}
