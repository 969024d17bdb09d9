/*
 * Changes a singleton, a LevelHost delegate and the working configuration in the test's own engine
 * context, then reads all three inside a second context, which must show none of the changes. Back
 * outside, the singleton and the delegate must still hold what was set.
 */
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests.Common;

/// <summary>What one test's context holds stays out of the context of a test running beside it.</summary>
public class ContextIsolationTests : GameTest
{
    private sealed class Tally
    {
        public int Count;
    }

    [Fact]
    public void Singletons_the_LevelHost_and_the_working_configuration_belong_to_one_context()
    {
        Velmora.Utils.Singleton<Tally>.Instance.Count = 5;
        Func<int> replaced = () => 40;
        LevelHost.PlayerLevel = replaced;
        // Flipped rather than set to a fixed value, so it differs from the default whichever that
        // is.
        Defines.WorkingConfig.Current.General.UseTarn = !Defines.WorkingConfig.Current.General.UseTarn;
        bool useTarnHere = Defines.WorkingConfig.Current.General.UseTarn;

        // These starting values would each fail the assertions below, so the test cannot pass if
        // the callback never runs.
        int count = -1;
        bool replacedThere = true;
        bool useTarnThere = useTarnHere;
        new EngineContext().Run(() =>
        {
            count = Velmora.Utils.Singleton<Tally>.Instance.Count;
            replacedThere = ReferenceEquals(LevelHost.PlayerLevel, replaced);
            useTarnThere = Defines.WorkingConfig.Current.General.UseTarn;
        });

        Assert.Equal(0, count);
        Assert.False(replacedThere);
        Assert.NotEqual(useTarnHere, useTarnThere);
        Assert.Equal(5, Velmora.Utils.Singleton<Tally>.Instance.Count);
        Assert.Equal(40, LevelHost.PlayerLevel());
    }
}
