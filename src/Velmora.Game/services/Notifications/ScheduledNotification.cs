namespace Velmora.Game.Services;

/// <summary>A notification the stand-in holds until it falls due or is cancelled.</summary>
public sealed record ScheduledNotification(int Id, string Channel, string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);
