using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// The attribution SDK in its desktop form: it remembers how it was set up and records the launch report and the rich
/// events in the "appsflyer" file. The developer key is never written anywhere.
/// </summary>
public static class AppsFlyerSdk
{
    /// <summary>The service's name in the data folder.</summary>
    public const string SERVICE = "appsflyer";

    static AppsFlyerSdk() => SingletonRegistry.Register(static () =>
    {
        AppId = "";
        HasDevKey = false;
        ConversionDataObject = null;
        Started = false;
    });

    private sealed class State
    {
        public string AppId = "";
        public bool HasDevKey;
        public string? ConversionDataObject;
        public bool Started;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    /// <summary>The app id given to the SDK.</summary>
    public static string AppId { get => sState.Value.AppId; private set => sState.Value.AppId = value; }
    /// <summary>A developer key was given.</summary>
    public static bool HasDevKey { get => sState.Value.HasDevKey; private set => sState.Value.HasDevKey = value; }
    /// <summary>The object conversion data is delivered to.</summary>
    public static string? ConversionDataObject { get => sState.Value.ConversionDataObject; private set => sState.Value.ConversionDataObject = value; }
    /// <summary>The launch has been reported.</summary>
    public static bool Started { get => sState.Value.Started; private set => sState.Value.Started = value; }

    public static void SetAppID(string appId) => AppId = appId ?? "";

    public static void InitSDK(string devKey, string conversionDataObject)
    {
        HasDevKey = !string.IsNullOrEmpty(devKey);
        ConversionDataObject = conversionDataObject;
    }

    /// <summary>Reports the app launch.</summary>
    public static void StartSDK()
    {
        Started = true;
        AnalyticsFiles.Append(SERVICE, AnalyticsJson.Record(w =>
        {
            w.WriteString("launch", AppId);
            w.WriteBoolean("dev_key", HasDevKey);
        }));
    }

    /// <summary>Records a rich event with text parameters.</summary>
    public static void SendEvent(string name, IReadOnlyDictionary<string, string> values)
        => AnalyticsFiles.Append(SERVICE, AnalyticsJson.Event(name,
            values.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))));
}
