using System.Runtime.CompilerServices;
using Velmora.Engine;

// Test classes run side by side: each test enters an engine context of its own (GameTest) holding the engine's kits,
// the managers and the level host, and state reached outside one fails instead of leaking into a neighbour. Classes
// sharing what lies outside the game (the environment, the console, the desktop's statics) sit in the "process
// environment" collection. Six at a time, because start-up flows wait on loopback servers in wall-clock time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 6)]

namespace Velmora.Game.Tests;

internal static class EngineContextGuard
{
    private static readonly ContextSlot<Defines.WorkingConfig.Holder> sWorkingConfig = new(static () => new Defines.WorkingConfig.Holder());

    [ModuleInitializer]
    internal static void RequireContexts()
    {
        EngineContext.RequireEntered = true;
        // Theory data is made before any test runs, from the packaged defaults.
        Defines.WorkingConfig.Locate = static () => EngineContext.Entered == null ? null : sWorkingConfig.Value;
    }
}

/// <summary>
/// Tests that change what the whole process shares (environment variables, the current directory, the console, the
/// desktop's own statics) run one after another in this collection, never beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
