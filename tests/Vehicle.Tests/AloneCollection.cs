namespace Vehicle.Tests;

/// <summary>
/// Tests that count the heap or a thread's allocations run alone: with tests side by side, another test's collection
/// or pool work shows in their counts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
