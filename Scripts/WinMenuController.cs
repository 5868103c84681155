using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Scripts;

/// <summary>The win screen: the level just completed; a press goes on to the next.</summary>
public sealed class WinMenuController : MenuScreen
{
    protected override void OnFrame()
    {
        if (Scene!.Input.PressBegan)
        {
            EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_NEXT);
            EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_START);
        }
    }
}
