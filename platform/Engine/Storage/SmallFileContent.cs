namespace TetherMaze.Engine.Storage;

/// <summary>What <see cref="SmallFile.Read"/> found: nothing, a file that cannot be the one expected (and why; a link among them), or its bytes.</summary>
public sealed record SmallFileContent
{
    public static readonly SmallFileContent Missing = new();

    /// <summary>A link where no link is followed: never opened.</summary>
    public static readonly SmallFileContent Linked = new() { Damage = "it is a link, which is not followed", IsLink = true };

    private SmallFileContent()
    {
    }

    /// <summary>The whole file, when it was read.</summary>
    public byte[]? Bytes { get; private init; }

    /// <summary>Why the file cannot be the one expected, when it cannot.</summary>
    public string? Damage { get; private init; }

    public bool IsMissing => Bytes is null && Damage is null;

    public bool IsLink { get; private init; }

    public static SmallFileContent Read(byte[] bytes) => new() { Bytes = bytes };

    public static SmallFileContent Damaged(string reason) => new() { Damage = reason };
}
