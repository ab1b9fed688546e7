namespace WaypointRush.Engine.Tests;

/// <summary>
/// Tests that run one at a time with nothing beside them, after the others: those that swap the process's console
/// writers (they would hear every test's lines), and those that count the bytes a steady frame allocates on their
/// thread (the runtime's one-off work for tests starting at the same time, such as loading a type, can land there).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
