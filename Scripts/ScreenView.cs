using TetherMaze.Engine.Core;

namespace TetherMaze.Scripts;

/// <summary>What is on screen, read from the screens' active flags, the way a player sees it.</summary>
public static class ScreenView
{
    private const string RetryHint = "TapToRetry";

    /// <summary>The screen showing; when more than one shows (never in play), the end screens come first.</summary>
    public static GameScreen Shown(Scene scene)
    {
        if (IsShown<LoseMenuController>(scene))
        {
            return GameScreen.Lose;
        }

        if (IsShown<WinMenuController>(scene))
        {
            return GameScreen.Win;
        }

        if (IsShown<InGameMenuController>(scene))
        {
            return GameScreen.InGame;
        }

        return IsShown<MainMenuController>(scene) ? GameScreen.Title : GameScreen.None;
    }

    /// <summary>The lose screen's "tap to try again" hint shows: a press now retries.</summary>
    public static bool RetryOffered(Scene scene) =>
        scene.FindObjectOfType<LoseMenuController>(includeInactive: true) is { } lose
        && lose.SceneObject.ActiveInHierarchy
        && lose.Transform.Find(RetryHint) is { } hint
        && hint.SceneObject.ActiveInHierarchy;

    private static bool IsShown<T>(Scene scene) where T : Behaviour =>
        scene.FindObjectOfType<T>(includeInactive: true) is { } screen && screen.SceneObject.ActiveInHierarchy;
}
