using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>The window's input for the engine: the left mouse button is the primary pointer, Escape is the back key; files dropped on the window go to <see cref="FileDrops"/>.</summary>
internal sealed class RaylibInput : IInputSource
{
    public void Poll(InputFrame frame)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        frame.ScreenSize = new Vector2(w, h);
        frame.Held = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.ScrollDelta = Raylib.GetMouseWheelMove();
        frame.Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // Raylib counts pixels from the top left; the engine from the bottom left.
        frame.Position = new Vector2(Raylib.GetMouseX(), h - Raylib.GetMouseY());
        // The key queue keeps a press that was released within the same frame (a quick tap), which the
        // key state alone would miss.
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key == (int)KeyboardKey.Escape) back = true;
        frame.BackPressed = back;
        if (Raylib.IsFileDropped()) PostDrops();
    }

    // Raylib keeps the dropped paths until they are unloaded; they are copied out first.
    private static unsafe void PostDrops()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                string? path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) paths.Add(path);
            }
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        FileDrops.Post(paths);
    }
}
