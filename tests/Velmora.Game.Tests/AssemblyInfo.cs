using System.Runtime.CompilerServices;
using Velmora.Engine;

// Test classes run side by side (six at a time: start-up flows still wait on loopback servers in wall-clock time,
// which a machine loaded by more at once would slow past their bound): each test enters an engine context of its own (GameTest), which holds the engine's
// kits, the managers and the level host, and state reached outside one fails the test instead of leaking into its
// neighbours. Classes that share something outside the game (the process's environment, a desktop device) sit in one
// named collection.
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
