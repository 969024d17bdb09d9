using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Devices;

/// <summary>The few gamepad calls the game makes; the window library's in a run, a fake in tests.</summary>
internal interface IGamepadApi
{
    bool IsAvailable(int pad);
    float Axis(int pad, GamepadAxis axis);
    bool IsDown(int pad, GamepadButton button);
    bool IsPressed(int pad, GamepadButton button);
}

internal sealed class RaylibGamepadApi : IGamepadApi
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
    public bool IsDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public bool IsPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);
}

/// <summary>
/// The first connected pad as the engine sees it: the left stick steers in proportion past a small dead zone, the
/// d-pad steers at full speed, A confirms, B is the back key, Start pauses.
/// </summary>
internal static class GamepadMap
{
    /// <summary>Stick travel that reads as no steering, so a worn stick resting off centre does not drift the hoop.</summary>
    public const float DeadZone = 0.2f;
    public const int MaxPads = 4;

    public static void Read(IGamepadApi api, InputFrame frame)
    {
        int pad = -1;
        for (int i = 0; i < MaxPads && pad < 0; i++)
            if (api.IsAvailable(i)) pad = i;
        if (pad < 0) return;

        float steer = Stick(api.Axis(pad, GamepadAxis.LeftX));
        if (api.IsDown(pad, GamepadButton.LeftFaceLeft)) steer = -1f;
        if (api.IsDown(pad, GamepadButton.LeftFaceRight)) steer = steer <= -1f ? 0f : 1f;
        if (MathF.Abs(steer) > MathF.Abs(frame.SteerAxis)) frame.SteerAxis = steer;

        bool confirm = api.IsPressed(pad, GamepadButton.RightFaceDown);
        bool back = api.IsPressed(pad, GamepadButton.RightFaceRight);
        bool pause = api.IsPressed(pad, GamepadButton.MiddleRight);
        frame.ConfirmPressed |= confirm;
        frame.BackPressed |= back;
        frame.PausePressed |= pause;
        frame.AnyKeyPressed |= confirm || back || pause
            || api.IsPressed(pad, GamepadButton.RightFaceLeft) || api.IsPressed(pad, GamepadButton.RightFaceUp);
    }

    /// <summary>Stick position to steering: 0 inside the dead zone, then rising linearly to ±1 at full travel.</summary>
    public static float Stick(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        float m = MathF.Abs(x);
        if (m <= DeadZone) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
    }
}
