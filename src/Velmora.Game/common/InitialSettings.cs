using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>Reads the build settings from the packaged files and keeps the record the game uses.</summary>
public static class InitialSettings
{
    /// <summary>Where the build settings live, relative to the packaged files folder.</summary>
    public static readonly string RelativePath = Path.Combine("Texts", "InitialSettings.json");

    private sealed class State
    {
        public InitialSettingData? Data;
        public bool ErrorConfig;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref InitialSettingData? sData => ref sState.Value.Data;
    private static ref bool sErrorConfig => ref sState.Value.ErrorConfig;

    /// <summary>The build settings; read from the packaged file on first use, the defaults when it was unreadable.</summary>
    public static InitialSettingData Data
    {
        get
        {
            if (sData == null) Load();
            return sData!;
        }
    }

    /// <summary>The packaged settings were missing or unreadable (the defaults are in use).</summary>
    public static bool ErrorConfig
    {
        get
        {
            if (sData == null) Load();
            return sErrorConfig;
        }
    }

    /// <summary>(Re)reads the packaged file; returns the record now in use.</summary>
    public static InitialSettingData Load() => Load(Path.Combine(AppPaths.Packaged, RelativePath));

    /// <summary>(Re)reads the settings from a file; returns the record now in use.</summary>
    public static InitialSettingData Load(string path)
    {
        sData = Read(path, out sErrorConfig);
        return sData;
    }

    /// <summary>
    /// The settings in a file. A missing, unreadable or damaged file, or one that holds no record, sets
    /// <paramref name="errorConfig"/>, logs the reason and gives the defaults; never throws.
    /// </summary>
    public static InitialSettingData Read(string path, out bool errorConfig)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"build settings not readable ({e.GetType().Name}: {e.Message})", out errorConfig);
        }
        return Parse(text, out errorConfig);
    }

    /// <summary>The settings in a JSON text; as <see cref="Read"/> for a damaged text.</summary>
    public static InitialSettingData Parse(string? text, out bool errorConfig)
    {
        if (string.IsNullOrWhiteSpace(text)) return Fail("build settings are empty", out errorConfig);
        try
        {
            var data = JsonSerializer.Deserialize<InitialSettingData>(text, JsonDefaults.NonNull);
            if (data == null) return Fail("build settings hold no record", out errorConfig);
            errorConfig = false;
            return data;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // The parser's message names the position, never the values, so no key reaches the log.
            return Fail("build settings damaged: " + e.Message, out errorConfig);
        }
    }

    private static InitialSettingData Fail(string reason, out bool errorConfig)
    {
        EngineLog.Error(reason);
        errorConfig = true;
        return new InitialSettingData();
    }

    internal static void Reset()
    {
        sData = null;
        sErrorConfig = false;
    }
}
