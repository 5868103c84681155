namespace TetherMaze.Scripts.Builders;

/// <summary>The resource keys of the maze's templates: the builder instantiates them, the scene registers them.</summary>
public static class TemplateKeys
{
    public const string Wall = "Prefabs/Maze/Blocks/Wall";
    public const string TrapPike = "Prefabs/Maze/Blocks/TrapPike";
    public const string TrapHole = "Prefabs/Maze/Blocks/TrapHole";
    public const string Finish = "Prefabs/Maze/Blocks/Finish";
    public const string Anchor = "Prefabs/Maze/Blocks/Anchor";
    public const string Floor = "Prefabs/Maze/Floor";
    public const string Money = "Prefabs/Maze/Money";
    public const string ChainLink = "Prefabs/Maze/ChainLink0";
}
