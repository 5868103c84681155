namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The tests that start a virtual X screen run one after another: two "xvfb-run -a" started at the same moment can
/// pick the same display number.
/// </summary>
[CollectionDefinition(Name)]
[LongRunning]
public sealed class XvfbCollection
{
    public const string Name = "Xvfb";
}
