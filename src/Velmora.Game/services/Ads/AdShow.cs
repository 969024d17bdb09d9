namespace Velmora.Game.Services.Ads;

public enum AdShowKind
{
    Interstitial,
    Rewarded,
}

/// <summary>One full-screen ad on screen: what it is, whose, and how far it has played (unscaled seconds).</summary>
public sealed class AdShow
{
    internal AdShow(SimulatedAdNetwork network, AdShowKind kind, string placement, AdCreative creative, float duration)
    {
        Network = network;
        Kind = kind;
        Placement = placement;
        Creative = creative;
        Duration = MathF.Max(0f, duration);
    }

    public SimulatedAdNetwork Network { get; }
    public AdShowKind Kind { get; }
    public string Placement { get; }
    public AdCreative Creative { get; }
    /// <summary>An interstitial's wait before it may be closed, or a video's length.</summary>
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    /// <summary>A rewarded video played to its end.</summary>
    public bool Ended { get; internal set; }
    public bool Closed { get; internal set; }

    /// <summary>An interstitial may be closed once its wait is over; a video at any time (early costs the reward).</summary>
    public bool CanClose => Kind == AdShowKind.Rewarded || Elapsed >= Duration;

    /// <summary>0..1 of the wait or of the video.</summary>
    public float Progress => Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);

    /// <summary>Whole seconds left of the wait or the video, rounded up.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed) - 1e-4f);

    /// <summary>Closes the ad as the player's close button does; false while it may not be closed yet.</summary>
    public bool Close() => Network.Close(this);

    /// <summary>Presses the advertiser's button.</summary>
    public void Click() => Network.Click(this);
}
