using Xunit.Abstractions;

namespace BubbleShooter.Tests;

/// <summary>
/// Marks a test class (or a collection's definition) whose tests together take far longer than
/// most: a window playing in real time, a long match, key derivations. Such collections start
/// first, so that the run does not end waiting for one that began late.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>Starts the collections marked <see cref="RunsLongAttribute"/> first, the rest in the runner's own order after them.</summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private const string PerClassPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        ArgumentNullException.ThrowIfNull(testCollections);
        var all = testCollections.ToList();
        return [.. all.Where(RunsLong).OrderBy(c => c.DisplayName, StringComparer.Ordinal), .. all.Where(c => !RunsLong(c))];
    }

    private static bool RunsLong(ITestCollection collection)
    {
        if (collection.CollectionDefinition is { } definition)
        {
            return definition.GetCustomAttributes(typeof(RunsLongAttribute)).Any();
        }

        // A class that is a collection of its own has no definition; its collection is named after it.
        var name = collection.DisplayName.StartsWith(PerClassPrefix, StringComparison.Ordinal) ? collection.DisplayName[PerClassPrefix.Length..] : null;
        return name != null && typeof(LongestFirst).Assembly.GetType(name) is { } type && type.IsDefined(typeof(RunsLongAttribute), inherit: false);
    }
}
