using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Profile;

/// <summary>
/// Writes the profile off the main thread. The main thread hands over a copy of both records; one writer at a time
/// turns the newest copy into text, puts it in the preferences and saves them (atomically, as every preferences
/// save is). Copies handed over while a write runs replace each other, so only the newest of them is written next,
/// and an earlier copy is never written after a later one. A failed write is reported by the preferences as any
/// failed save is. Safe to call from any thread.
/// </summary>
public static class ProfileSaver
{
    private sealed class State
    {
        public (Profiles Profiles, ProfileSetting Settings)? Pending;
        public readonly object Lock = new();
        public bool Writing;
        // A save of the preferences alone was asked for; a profile write saves them too and so answers it.
        public bool PreferencesPending;
        public long HandedOver;
        public long Written;
        public Action<Profiles>? BeforeWrite;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static ref (Profiles Profiles, ProfileSetting Settings)? sPending => ref sState.Value.Pending;
    private static ref bool sWriting => ref sState.Value.Writing;
    private static ref bool sPreferencesPending => ref sState.Value.PreferencesPending;
    private static ref long sHandedOver => ref sState.Value.HandedOver;
    private static ref long sWritten => ref sState.Value.Written;

    static ProfileSaver()
    {
        // A last chance for a copy still on its way when the process ends without the quit event.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitForIdle(TimeSpan.FromSeconds(5));
    }

    /// <summary>Called on the writer with each copy just before it is written; tests hold writes back with it.</summary>
    internal static ref Action<Profiles>? BeforeWrite => ref sState.Value.BeforeWrite;

    /// <summary>Copies handed over so far; each is written unless a later one replaced it first.</summary>
    public static long HandedOver
    {
        get { lock (sLock) return sHandedOver; }
    }

    /// <summary>Copies written so far (or found unwritable and reported).</summary>
    public static long Written
    {
        get { lock (sLock) return sWritten; }
    }

    /// <summary>True while a copy waits or is being written.</summary>
    public static bool Busy
    {
        get { lock (sLock) return sWriting || sPending != null || sPreferencesPending; }
    }

    /// <summary>
    /// Saves the preferences file on the writer, after any profile write asked for before: a returning player's file
    /// can be tens of megabytes, too much to write on the main thread for a single changed value.
    /// </summary>
    public static void SavePreferences()
    {
        lock (sLock)
        {
            sPreferencesPending = true;
            if (sWriting) return;
            sWriting = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static context => ((Velmora.Engine.EngineContext)context!).Run(Drain), Velmora.Engine.EngineContext.Current);
    }

    /// <summary>Hands these records (which the caller no longer changes) to the writer.</summary>
    public static void Write(Profiles profiles, ProfileSetting settings)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        ArgumentNullException.ThrowIfNull(settings);
        lock (sLock)
        {
            sPending = (profiles, settings);
            sHandedOver++;
            if (sWriting) return;
            sWriting = true;
        }
        // The writer works for the context that handed the copy over (one per test; the game has one).
        ThreadPool.UnsafeQueueUserWorkItem(static context => ((Velmora.Engine.EngineContext)context!).Run(Drain), Velmora.Engine.EngineContext.Current);
    }

    /// <summary>Waits until every copy handed over has been written; false when that took longer than <paramref name="timeout"/>.</summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (sLock)
        {
            while (sWriting || sPending != null || sPreferencesPending)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(sLock, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    private static void Drain()
    {
        while (true)
        {
            (Profiles Profiles, ProfileSetting Settings)? job;
            lock (sLock)
            {
                if (sPending == null && !sPreferencesPending)
                {
                    sWriting = false;
                    Monitor.PulseAll(sLock);
                    return;
                }
                job = sPending;
                sPending = null;
                sPreferencesPending = false;
            }
            if (job is not { } copy)
            {
                try
                {
                    if (!Preferences.Save()) Development.Log("ProfileSaver: the preferences file could not be written", LogLevel.Error);
                }
                catch (Exception e) { EngineLog.Exception(e, "ProfileSaver"); }
                continue;
            }
            try
            {
                BeforeWrite?.Invoke(copy.Profiles);
                WriteNow(copy.Profiles, copy.Settings);
            }
            catch (Exception e) { EngineLog.Exception(e, "ProfileSaver"); }   // the writer must go on to the next copy
            lock (sLock) sWritten++;
        }
    }

    private static void WriteNow(Profiles profiles, ProfileSetting settings)
    {
        string profilesText, settingsText;
        try
        {
            profilesText = JsonSerializer.Serialize(profiles, JsonDefaults.Options);
            settingsText = JsonSerializer.Serialize(settings, JsonDefaults.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Development.Log("ProfileMgr: profile not saved: " + e.Message, LogLevel.Error);
            return;
        }
        Preferences.SetString(ProfileMgr.KEY_PROFILES, profilesText);
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, settingsText);
        if (!Preferences.Save()) Development.Log("ProfileMgr: the preferences file could not be written", LogLevel.Error);
    }
}
