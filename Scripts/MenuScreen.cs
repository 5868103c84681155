using System.Globalization;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models.Interfaces;

namespace TetherMaze.Scripts;

/// <summary>
/// What the four screens share: showing makes the screen's object active and refreshes its "LEVEL {0}" label
/// (the child "Level", which names the maze in a practice), hiding makes it inactive. No screen animates the switch.
/// </summary>
public abstract class MenuScreen : Behaviour, IMenuController
{
    private TextLabel? _level;

    public virtual void Show(bool animate)
    {
        SceneObject.SetActive(true);
        RefreshLevelLabel();
    }

    public virtual void Hide(bool animate) => SceneObject.SetActive(false);

    protected void RefreshLevelLabel()
    {
        // A practice names its maze: the level number belongs to the game's own run, which it leaves alone.
        var levels = Scene!.FindObjectOfType<LevelManager>(includeInactive: true);
        if (_level is not null && levels?.PracticeMaze is { } maze)
        {
            _level.Text = string.Create(CultureInfo.InvariantCulture, $"PRACTICE: MAZE {maze + 1}");
            return;
        }

        if (_level is not null && levels?.OutsideName is { } name)
        {
            _level.Text = $"PRACTICE: {name.ToUpperInvariant()}";
            return;
        }

        LevelLabel.Apply(_level, Scene!.Services.Preferences);
    }

    /// <summary>The label component of a direct child, or of a descendant by slash path.</summary>
    protected TextLabel? LabelAt(string path) => Transform.FindPath(path)?.SceneObject.GetComponent<TextLabel>();

    protected override void OnCreated() => _level = LabelAt("Level");

    protected override void OnFirstFrame() => RefreshLevelLabel();
}
