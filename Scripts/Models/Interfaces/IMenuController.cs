namespace TetherMaze.Scripts.Models.Interfaces;

/// <summary>What the screen manager asks of each screen. No screen animates the switch, so <c>animate</c> is unused.</summary>
public interface IMenuController
{
    void Show(bool animate);

    void Hide(bool animate);
}
