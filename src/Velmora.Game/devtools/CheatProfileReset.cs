using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game.DevTools;

/// <summary>
/// The cheat view's clear-profile switch. Every preference goes (profile, settings, counters, the reminder's id), and
/// the running game takes up the first-run profile and settings at once: it saves after each level, so a cleared
/// store under a profile still held in memory would get the old progress straight back.
/// </summary>
public static class CheatProfileReset
{
    private sealed class State
    {
        public Action? Cleared;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised after a clear, once the game runs on the defaults.</summary>
    public static event Action? Cleared
    {
        add => sState.Value.Cleared += value;
        remove => sState.Value.Cleared -= value;
    }

    static CheatProfileReset() => SingletonRegistry.Register(static () => sState.Value.Cleared = null);

    /// <summary>Deletes every preference, writes the empty store, and reloads the defaults into the running game.</summary>
    public static void ClearProfile()
    {
        // A profile save still being written would bring the old progress back after the clear.
        ProfileMgr.WaitForSaves(ProfileMgr.QuitSaveWait);
        Preferences.DeleteAll();
        if (!Preferences.Save()) Development.Log("Cheat: the cleared preferences could not be written", LogLevel.Error);
        try { ReloadDefaults(); }
        catch (Exception e) { EngineLog.Exception(e, "Cheat clear profile"); }
        try { sState.Value.Cleared?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "Cheat clear profile handler"); }
    }

    private static void ReloadDefaults()
    {
        var game = Singleton<GameMgr>.HasInstance ? Singleton<GameMgr>.Instance : null;
        var songs = game?.SongMgr ?? Objects.FindObjectOfType<SongMgr>();
        var profile = game?.ProfileMgr ?? (Singleton<ProfileMgr>.HasInstance ? Singleton<ProfileMgr>.Instance : null);
        if (profile == null) return;

        // The catalogue as loaded, before any progress was merged into it (its second copy is never changed).
        if (songs != null && songs.SongListDefault.Count > 0)
            songs.LoadSong(JsonSerializer.Serialize(new SongData { List = songs.SongListDefault }, JsonDefaults.Options));

        // The store reloads from default records as if they had been saved; what it writes on the way is dropped,
        // so the store stays empty until the next save writes the defaults.
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, JsonSerializer.Serialize(new ProfileSetting(), JsonDefaults.Options));
        Preferences.SetString(ProfileMgr.KEY_PROFILES, JsonSerializer.Serialize(new Profiles(), JsonDefaults.Options));
        profile.InitSettings();
        profile.Load();
        ProfileMgr.WaitForSaves(ProfileMgr.QuitSaveWait);
        Preferences.DeleteAll();
        Preferences.Save();

        Localization.Language = Utils.LanguageId2Name(profile.Language);
        if (game == null) return;
        game.CreateShopItem();
        game.RefreshSkin();
        var menu = game.MainMenu;
        if (menu?.SongListView != null && menu.SongListView.IsInitialized)
        {
            menu.SongListView.Init();
            var list = game.GetSongList();
            int packaged = songs?.GetSongIndexById(SongMgr.PACKAGED_SONG_ID) ?? -1;
            menu.mCurrentSong = packaged >= 0 && packaged < list.Count ? list[packaged] : null;
            menu.mCurrentSelectSong = null;
            if (menu.QuickPlayTitle != null) menu.QuickPlayTitle.Value = (menu.mCurrentSong?.Name ?? "").ToUpperInvariant();
        }
    }
}
