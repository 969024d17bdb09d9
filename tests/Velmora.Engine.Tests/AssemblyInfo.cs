using System.Runtime.CompilerServices;

// Test classes run side by side: each test enters an engine context of its own (EngineTest), and state reached
// outside one fails instead of leaking into a neighbour. Classes sharing what lies outside the engine (the environment,
// the current directory, the console) sit in the "process environment" collection. Six at a time, because the web
// tests' loopback servers answer in wall-clock time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 6)]

namespace Velmora.Engine.Tests;

internal static class EngineContextGuard
{
    [ModuleInitializer]
    internal static void RequireContexts() => EngineContext.RequireEntered = true;
}
