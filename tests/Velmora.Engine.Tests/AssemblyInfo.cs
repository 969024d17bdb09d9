using System.Runtime.CompilerServices;

// Test classes run side by side: each test enters an engine context of its own (EngineTest), and engine state reached
// outside one fails the test instead of leaking into its neighbours. Classes that share something outside the engine
// (the process's current directory, environment variables) sit in one named collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Velmora.Engine.Tests;

internal static class EngineContextGuard
{
    [ModuleInitializer]
    internal static void RequireContexts() => EngineContext.RequireEntered = true;
}
