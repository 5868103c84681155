using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("TetherMaze.Tests.LongRunsFirst", "TetherMaze.Tests")]

namespace TetherMaze.Tests;

/// <summary>A test class (or a collection definition) whose tests take seconds each, not milliseconds.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute;

/// <summary>
/// Starts the long collections first, those with the most tests (one after another within a collection) before
/// the rest. Collections run side by side, as many at once as there are cores, so the run lasts at least as long as
/// its longest collection plus the moment it starts: started last, a long one would run on alone after everything
/// else has finished.
/// </summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    /// <summary>How the runner names the collection it makes for a class without one.</summary>
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderByDescending(Weight)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    /// <summary>0 for a quick collection; for a long one, one more than the test cases its class declares.</summary>
    private static int Weight(ITestCollection collection) =>
        LongClass(collection) is { } type
            ? 1 + type.GetMethods().Where(m => m.IsDefined(typeof(FactAttribute), inherit: true)).Sum(Cases)
            : 0;

    /// <summary>A fact is one case, a theory one for each row of its data (a member's rows counted where it can be read).</summary>
    private static int Cases(System.Reflection.MethodInfo test)
    {
        int cases = 0;
        foreach (var data in test.GetCustomAttributes(typeof(DataAttribute), inherit: true))
        {
            cases += data is MemberDataAttribute member ? MemberRows(member, test.DeclaringType!) : 1;
        }

        return Math.Max(1, cases);
    }

    private static int MemberRows(MemberDataAttribute member, Type testClass)
    {
        const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy;
        var owner = member.MemberType ?? testClass;
        object? rows = owner.GetProperty(member.MemberName, Static)?.GetValue(null)
            ?? owner.GetField(member.MemberName, Static)?.GetValue(null)
            ?? owner.GetMethod(member.MemberName, Static, Type.EmptyTypes)?.Invoke(null, null);
        return rows is System.Collections.IEnumerable list ? list.Cast<object>().Count() : 1;
    }

    private static Type? LongClass(ITestCollection collection)
    {
        var definition = collection.CollectionDefinition?.ToRuntimeType();
        if (definition is null && collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
        {
            definition = typeof(LongRunsFirst).Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        }

        return definition?.IsDefined(typeof(LongRunningAttribute), inherit: false) == true ? definition : null;
    }
}
