using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("TetherMaze.Tests.LongRunsFirst", "TetherMaze.Tests")]

namespace TetherMaze.Tests;

/// <summary>A test class (or a collection definition) whose tests take seconds each, not milliseconds.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute;

/// <summary>
/// Starts the long collections first. Collections run side by side, as many at once as there are cores, so the
/// run lasts at least as long as its longest collection plus the moment it starts: started last, a long one would
/// run on alone after everything else has finished.
/// </summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    /// <summary>How the runner names the collection it makes for a class without one.</summary>
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(c => IsLong(c) ? 0 : 1)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static bool IsLong(ITestCollection collection)
    {
        var definition = collection.CollectionDefinition?.ToRuntimeType();
        if (definition is null && collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
        {
            definition = typeof(LongRunsFirst).Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        }

        return definition?.IsDefined(typeof(LongRunningAttribute), inherit: false) == true;
    }
}
