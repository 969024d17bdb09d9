namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for the messaging service: a topic subscription list and the two things it hands the game (received
/// messages, a registration token). Nothing reaches it on the desktop unless a test or tool calls <see cref="Deliver"/>
/// or <see cref="IssueToken"/>; handlers run on the calling thread, as the service's own callbacks do.
/// </summary>
public static class CloudMessaging
{
    private sealed class State
    {
        public readonly object Lock = new();
        public readonly List<string> Topics = new();
        public Action<CloudMessage>? MessageReceived;
        public Action<string>? TokenReceived;
        public bool TokenOnInit;
        public string? Token;
        public bool MakesTokens;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static List<string> sTopics => sState.Value.Topics;

    /// <summary>A message arrived.</summary>
    public static event Action<CloudMessage>? MessageReceived
    {
        add => sState.Value.MessageReceived += value;
        remove => sState.Value.MessageReceived -= value;
    }

    /// <summary>A registration token was issued (the token itself is a secret of the device).</summary>
    public static event Action<string>? TokenReceived
    {
        add => sState.Value.TokenReceived += value;
        remove => sState.Value.TokenReceived -= value;
    }

    private static ref bool sTokenOnInit => ref sState.Value.TokenOnInit;
    private static ref string? sToken => ref sState.Value.Token;

    /// <summary>
    /// The desktop host sets this: the service then makes this run's token itself once registration at start is
    /// turned on. Off (tests, tools), tokens come only from <see cref="IssueToken"/>.
    /// </summary>
    public static bool MakesTokens { get => sState.Value.MakesTokens; set => sState.Value.MakesTokens = value; }

    /// <summary>
    /// The service issues a token as soon as it starts. Turned on while <see cref="MakesTokens"/> holds, it issues this
    /// run's token from a worker thread shortly after, so subscribers attached in the same frame receive it.
    /// </summary>
    public static bool TokenRegistrationOnInitEnabled
    {
        get => sTokenOnInit;
        set
        {
            bool start;
            lock (sLock)
            {
                start = value && MakesTokens && !sTokenOnInit && sToken == null;
                sTokenOnInit = value;
            }
            if (start) _ = Velmora.Engine.BackgroundWork.Later("messaging token", async () =>
            {
                await Task.Delay(50).ConfigureAwait(false);
                string token;
                lock (sLock)
                {
                    if (!sTokenOnInit || sToken != null) return;
                    token = NewToken();
                }
                IssueToken(token);
            });
        }
    }

    /// <summary>The last token issued this run, or null; kept in memory only.</summary>
    public static string? CurrentToken
    {
        get { lock (sLock) return sToken; }
    }

    // A random registration token for this run; never stored, so nothing on disk identifies the device.
    private static string NewToken() =>
        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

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
        sState.Value.MessageReceived?.Invoke(message);
    }

    /// <summary>Hands a registration token to the subscribers.</summary>
    public static void IssueToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        lock (sLock) sToken = token;
        sState.Value.TokenReceived?.Invoke(token);
    }

    internal static void Reset()
    {
        sState.Value.MessageReceived = null;
        sState.Value.TokenReceived = null;
        lock (sLock)
        {
            sTopics.Clear();
            sTokenOnInit = false;
            sToken = null;
        }
        MakesTokens = false;
    }
}
