using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Devices;

/// <summary>What the keyboard asks of the window itself (not of the game) in one frame.</summary>
internal readonly record struct WindowKeys(bool ToggleFullscreen, bool Quit);

/// <summary>
/// The keyboard as the engine sees it: Left/Right and A/D steer, Space and Enter confirm, Escape is the back key,
/// M mutes; F11 and Alt+Enter switch full screen and Ctrl+Q quits, which the window handles. The keys that went down
/// come from the library's key queue, which keeps a press released within the same frame.
/// </summary>
internal static class KeyboardMap
{
    public static WindowKeys Read(IReadOnlyList<KeyboardKey> pressed, Func<KeyboardKey, bool> isDown, InputFrame frame)
    {
        bool alt = isDown(KeyboardKey.LeftAlt) || isDown(KeyboardKey.RightAlt);
        bool ctrl = isDown(KeyboardKey.LeftControl) || isDown(KeyboardKey.RightControl);
        bool fullscreen = false, quit = false;
        foreach (var key in pressed)
        {
            // A quick chord (xdotool, a fast hand) may be over before the frame reads the key states: a modifier
            // queued before the key in the same frame counts as held.
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            switch (key)
            {
                case KeyboardKey.Escape: frame.BackPressed = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt: fullscreen = true; continue;
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter: frame.ConfirmPressed = true; break;
                case KeyboardKey.F11: fullscreen = true; continue;
                case KeyboardKey.Q when ctrl: quit = true; continue;
                case KeyboardKey.M when !ctrl && !alt: frame.MutePressed = true; break;
            }
            if (!IsModifier(key)) frame.AnyKeyPressed = true;
        }
        float steer = 0f;
        if (isDown(KeyboardKey.Left) || isDown(KeyboardKey.A)) steer -= 1f;
        if (isDown(KeyboardKey.Right) || isDown(KeyboardKey.D)) steer += 1f;
        if (MathF.Abs(steer) > MathF.Abs(frame.SteerAxis)) frame.SteerAxis = steer;
        return new WindowKeys(fullscreen, quit);
    }

    private static bool IsModifier(KeyboardKey key) => key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt
        or KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftShift or KeyboardKey.RightShift
        or KeyboardKey.LeftSuper or KeyboardKey.RightSuper;
}
