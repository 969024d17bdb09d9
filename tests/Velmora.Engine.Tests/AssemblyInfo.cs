using System.Runtime.CompilerServices;

// Test classes run side by side (six at a time: start-up flows still wait on loopback servers in wall-clock time,
// which a machine loaded by more at once would slow past their bound): each test enters an engine context of its own (EngineTest), and engine state reached
// outside one fails the test instead of leaking into its neighbours. Classes that share something outside the engine
// (the process's current directory, environment variables) sit in one named collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 6)]

namespace Velmora.Engine.Tests;

internal static class EngineContextGuard
{
    [ModuleInitializer]
    internal static void RequireContexts() => EngineContext.RequireEntered = true;
}
