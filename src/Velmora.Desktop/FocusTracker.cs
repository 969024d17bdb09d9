namespace Velmora.Desktop;

/// <summary>A change of the application's foreground state worth telling the game.</summary>
public enum FocusChange { None, Paused, Resumed }

/// <summary>
/// Turns the window's focus and minimised state into application pause and resume.
/// Nothing is reported before the window has had focus once, so a window that starts unfocused (under Xvfb) runs on.
/// </summary>
public sealed class FocusTracker
{
    private bool mHadFocus;

    public bool Paused { get; private set; }

    public FocusChange Update(bool focused, bool minimized)
    {
        bool present = focused && !minimized;
        if (present) mHadFocus = true;
        if (!mHadFocus) return FocusChange.None;
        if (!present && !Paused)
        {
            Paused = true;
            return FocusChange.Paused;
        }
        if (present && Paused)
        {
            Paused = false;
            return FocusChange.Resumed;
        }
        return FocusChange.None;
    }
}
