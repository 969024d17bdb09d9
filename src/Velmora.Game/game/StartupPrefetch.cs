using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;

namespace Velmora.Game;

/// <summary>
/// Start-up's slow reads, done on workers while the splash shows: the remote-configuration fetch, the catalogue it
/// brings and the stored progress record. Nothing here touches game state. Start-up takes a prepared read only for
/// the very text it would read itself and when the records it holds were made under the working configuration
/// start-up has by then; otherwise it reads the text as before, so a prepared read changes when the work is done,
/// never its result. A read still running when start-up reaches it is waited for, at the same point of the run.
/// </summary>
public static class StartupPrefetch
{
    private sealed class State
    {
        public readonly object Lock = new();
        public Prepared<SongMgr.CatalogueRead>? Catalogue;
        public Prepared<ProfileMgr.StoredRead>? Profile;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static ref Prepared<SongMgr.CatalogueRead>? sCatalogue => ref sState.Value.Catalogue;
    private static ref Prepared<ProfileMgr.StoredRead>? sProfile => ref sState.Value.Profile;

    /// <summary>
    /// Starts the early fetch and the reads (nothing for work already started in this run); the task ends when all of
    /// it has, and never faults.
    /// </summary>
    public static Task Begin()
    {
        Task profile = Task.CompletedTask;
        lock (sLock)
        {
            if (sProfile == null && Preferences.HasKey(ProfileMgr.KEY_PROFILES))
            {
                string text = Preferences.GetString(ProfileMgr.KEY_PROFILES);
                sProfile = Prepared<ProfileMgr.StoredRead>.Start(text, false, () => ProfileMgr.ReadStored(text));
                profile = sProfile.Done;
            }
        }
        Task? fetch;
        try { fetch = RemoteConfigService.Prefetch(); }
        catch (Exception e)
        {
            EngineLog.Warning("start-up prefetch: " + e.Message);
            fetch = null;
        }
        Task catalogue = fetch == null ? Task.CompletedTask
            : fetch.ContinueWith(static _ => PrepareCatalogue(), TaskScheduler.Default).Unwrap();
        return Task.WhenAll(profile, catalogue).ContinueWith(static _ => { }, TaskScheduler.Default);
    }

    /// <summary>
    /// The prepared read of this catalogue text (<paramref name="delimited"/>: the "TarnSongs" form) when it is still
    /// valid, waiting for it if it is running; null when there is none, and start-up reads the text itself.
    /// </summary>
    public static SongMgr.CatalogueRead? TakeCatalogue(string? text, bool delimited)
    {
        Prepared<SongMgr.CatalogueRead>? prepared;
        lock (sLock)
        {
            prepared = sCatalogue;
            sCatalogue = null;
        }
        return prepared?.Take(text, delimited);
    }

    /// <summary>As <see cref="TakeCatalogue"/>, for the stored progress text.</summary>
    public static ProfileMgr.StoredRead? TakeProfile(string? text)
    {
        Prepared<ProfileMgr.StoredRead>? prepared;
        lock (sLock)
        {
            prepared = sProfile;
            sProfile = null;
        }
        return prepared?.Take(text, false);
    }

    /// <summary>Forgets every prepared read (a new run of the tests).</summary>
    internal static void Reset()
    {
        lock (sLock)
        {
            sCatalogue = null;
            sProfile = null;
        }
    }

    // The catalogue form the fetched "GameConfig" chooses; should the guess be wrong, start-up reads the other itself.
    private static Task PrepareCatalogue()
    {
        IReadOnlyDictionary<string, string>? values = RemoteConfigService.LatestFetched;
        if (values == null) return Task.CompletedTask;
        bool delimited = Config.Firebase.General.UseTarn;
        if (values.TryGetValue(Init.KEY_GAME_CONFIG, out string? config) && ConfigJson.TryParse(config, out _) is { } remote)
            delimited = remote.General.UseTarn;
        if (!values.TryGetValue(delimited ? Init.KEY_TARN_SONGS : Init.KEY_SONGS, out string? text)) return Task.CompletedTask;
        lock (sLock)
        {
            sCatalogue ??= Prepared<SongMgr.CatalogueRead>.Start(text, delimited, () => SongMgr.ReadCatalogue(delimited ? SongMgr.DelimitedRead(text) : (text, null)));
            return sCatalogue.Done;
        }
    }

    /// <summary>One read of one text on a worker, with the obstacle values new song records took while it ran.</summary>
    private sealed class Prepared<T> where T : class
    {
        private readonly string mText;
        private readonly bool mDelimited;
        private readonly Task<(T Result, (int, float) Before, (int, float) After)> mRead;

        private Prepared(string text, bool delimited, Task<(T, (int, float), (int, float))> read)
        {
            mText = text;
            mDelimited = delimited;
            mRead = read;
        }

        public static Prepared<T> Start(string text, bool delimited, Func<T> read) => new(text, delimited, Task.Run(() =>
        {
            (int, float) before = ObstacleDefaults();
            T result = read();
            return (result, before, ObstacleDefaults());
        }));

        /// <summary>Ends with the read, whatever its outcome.</summary>
        public Task Done => mRead.ContinueWith(static _ => { }, TaskScheduler.Default);

        public T? Take(string? text, bool delimited)
        {
            if (!ReferenceEquals(text, mText) || delimited != mDelimited) return null;
            try
            {
                var (result, before, after) = mRead.GetAwaiter().GetResult();
                (int, float) now = ObstacleDefaults();
                return before == now && after == now ? result : null;
            }
            catch (Exception e)
            {
                // The readers are built not to throw; should one still, start-up reads the text itself.
                EngineLog.Warning("start-up prefetch: " + e.Message);
                return null;
            }
        }

        // What a new song record takes for its obstacle members.
        private static (int, float) ObstacleDefaults()
        {
            var probe = new SongInfo();
            return (probe.ObstacleMax, probe.ObstacleThrowDuration);
        }
    }
}
