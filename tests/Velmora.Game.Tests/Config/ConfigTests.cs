/*
 * Guards two properties of the static configuration: the working and default records share no
 * objects, and values derived from the start position stay fixed after it changes. The first test
 * writes through one record and reads the other; the second compares the derived values before and
 * after moving the basket.
 */
using System.Numerics;
using Defines;

namespace Velmora.Game.Tests.Configuration;

public class ConfigTests : GameTest
{
    [Fact]
    public void Built_in_copies_are_separate_records()
    {
        var c = Config.Firebase;
        var d = Config.FirebaseDefault;
        Assert.NotSame(c, d);
        Assert.NotSame(c.Difficult, d.Difficult);
        Assert.NotSame(c.LuckyEvent.DiamondPercent, d.LuckyEvent.DiamondPercent);

        c.Difficult.BallFlyTimeMax = 0.5f;
        // Index 8 is the last of the nine default percentages and starts at 0, so a shared array
        // would show 7 in the other record.
        c.LuckyEvent.DiamondPercent[8] = 7;
        Assert.Equal(2f, d.Difficult.BallFlyTimeMax);
        Assert.Equal(0, d.LuckyEvent.DiamondPercent[8]);
    }

    [Fact]
    public void Derived_values_come_from_the_start_position_once()
    {
        Assert.Equal(-9f, Config.BALL_Y_START);
        Assert.Equal(25f, Config.BALL_Z_START);
        Assert.Equal(-9f, Config.BALL_CHECK_INACTIVE_Y);
        Assert.Equal(-9f, Config.BALL_SHADOW_Y);
        // The middle control point of the height curve with the defaults.
        Assert.Equal(16f, (Config.BALL_Y_START + Config.BASKET_START_POSITION.Y) / 2f + Config.BALL_Y_MIDDLE_OFFSET);

        // Moving the basket after the derived values have been read must leave them alone: they
        // are worked out once, not on each read.
        Config.BASKET_START_POSITION = new Vector3(2f, 4f, -3f);

        Assert.Equal(-9f, Config.BALL_Y_START);
        Assert.Equal(25f, Config.BALL_Z_START);
        Assert.Equal(-9f, Config.BALL_CHECK_INACTIVE_Y);
        Assert.Equal(-9f, Config.BALL_SHADOW_Y);
    }
}
