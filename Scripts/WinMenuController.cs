using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models.Interfaces;

namespace TetherMaze.Scripts;

/// <summary>The win screen: the level just completed; a press goes on to the next.</summary>
public sealed class WinMenuController : Behaviour, IMenuController
{
    private TextLabel? _level;

    public void Show(bool animate)
    {
        SceneObject.SetActive(true);
        LevelLabel.Apply(_level, Scene!.Services.Preferences);
    }

    public void Hide(bool animate) => SceneObject.SetActive(false);

    protected override void OnCreated() => _level = Transform.Find("Level")?.SceneObject.GetComponent<TextLabel>();

    protected override void OnFirstFrame() => LevelLabel.Apply(_level, Scene!.Services.Preferences);

    protected override void OnFrame()
    {
        if (Scene!.Input.PressBegan)
        {
            EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_NEXT);
            EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_START);
        }
    }
}
