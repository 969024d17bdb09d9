/*
 * Checks how Development.Log maps its levels onto EngineLog, with Assert joining Error, by
 * capturing lines through a replaced sink.
 */
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class DevelopmentTests : GameTest
{
    [Theory]
    [InlineData(LogLevel.Error, EngineLog.Level.Error)]
    [InlineData(LogLevel.Assert, EngineLog.Level.Error)]
    [InlineData(LogLevel.Warning, EngineLog.Level.Warning)]
    [InlineData(LogLevel.Information, EngineLog.Level.Info)]
    public void Lines_go_to_the_EngineLog_at_their_level_only_while_switched_on(LogLevel level, EngineLog.Level engineLevel)
    {
        var lines = new List<(EngineLog.Level, string)>();
        EngineLog.Sink = (l, line) => lines.Add((l, line));

        Development.Log("step one", level);
        // The second line is logged after switching off, so the sink must hold exactly one entry.
        Development.Enabled = false;
        Development.Log("step two", level);

        Assert.Equal(new[] { (engineLevel, "step one") }, lines);
    }
}
