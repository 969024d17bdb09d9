namespace Velmora.Engine.Tests.Audio;

/// <summary>A measurement run by hand (VELMORA_BENCH=1), never part of the normal test run.</summary>
public sealed class BenchFactAttribute : FactAttribute
{
    public BenchFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH") != "1") Skip = "benchmark: set VELMORA_BENCH=1 to run";
    }
}
