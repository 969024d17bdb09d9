namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for the messaging service: a topic subscription list and the two things it hands the game (received
/// messages, a registration token). Nothing reaches it on the desktop unless a test or tool calls <see cref="Deliver"/>
/// or <see cref="IssueToken"/>; handlers run on the calling thread, as the service's own callbacks do.
/// </summary>
public static class CloudMessaging
{
    private static readonly object sLock = new();
    private static readonly List<string> sTopics = new();

    /// <summary>A message arrived.</summary>
    public static event Action<CloudMessage>? MessageReceived;

    /// <summary>A registration token was issued (the token itself is a secret of the device).</summary>
    public static event Action<string>? TokenReceived;

    /// <summary>The service issues a token as soon as it starts.</summary>
    public static bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>The topics subscribed to so far, in order.</summary>
    public static IReadOnlyList<string> Topics
    {
        get { lock (sLock) return sTopics.ToArray(); }
    }

    /// <summary>Subscribes to a topic; completes at once.</summary>
    public static Task SubscribeAsync(string topic)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        lock (sLock)
            if (!sTopics.Contains(topic)) sTopics.Add(topic);
        return Task.CompletedTask;
    }

    /// <summary>Hands a message to the subscribers.</summary>
    public static void Deliver(CloudMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        MessageReceived?.Invoke(message);
    }

    /// <summary>Hands a registration token to the subscribers.</summary>
    public static void IssueToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        TokenReceived?.Invoke(token);
    }

    internal static void Reset()
    {
        MessageReceived = null;
        TokenReceived = null;
        TokenRegistrationOnInitEnabled = false;
        lock (sLock) sTopics.Clear();
    }
}
