namespace Velmora.Engine.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the current directory, the console) run
/// one after another in this collection, never beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
