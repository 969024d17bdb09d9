using System.Numerics;

namespace Velmora.Engine.Tests.InputKit;

/// <summary>While a full-screen overlay blocks the pointer, the game side sees neither touches nor the back key; the overlay still does.</summary>
public sealed class BlockedInputTests : EngineTest
{
    private sealed class Probe : Component
    {
        public bool Blocked;
        public bool BackSeen, RawBackSeen, PressSeen, RawPressSeen;

        protected internal override void Update()
        {
            // Set before anyone reads input this frame, as an ad that opens earlier in the frame would.
            Input.PointerBlocked = Blocked;
            BackSeen |= Input.BackKeyDown;
            RawBackSeen |= Input.RawBackKeyDown;
            PressSeen |= Input.PointerDown;
            RawPressSeen |= Input.RawPointerDown;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_key_and_press_reach_the_game_only_when_unblocked(bool blocked)
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Blocked = blocked;
        Step();

        input.Back();
        input.Press(new Vector2(100, 100));
        Step();

        Assert.True(probe.RawBackSeen);
        Assert.True(probe.RawPressSeen);
        Assert.Equal(!blocked, probe.BackSeen);
        Assert.Equal(!blocked, probe.PressSeen);
    }
}
