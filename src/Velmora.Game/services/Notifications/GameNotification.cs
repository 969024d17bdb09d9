namespace Velmora.Game.Services;

/// <summary>A notification to schedule: what it says, its icons (app resources by name) and when it falls due.</summary>
public sealed class GameNotification
{
    public string Title = "";
    public string Text = "";
    /// <summary>Empty: the platform's default small icon.</summary>
    public string SmallIcon = "";
    public string LargeIcon = "";
    /// <summary>When it falls due, in UTC.</summary>
    public DateTime FireTime;
}
