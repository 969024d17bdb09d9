using System.Numerics;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Sits on the loading screen's error panel. When the song that failed is one of the player's own, the panel says the
/// file could not be analysed (a file that does not decode, or that holds no beat) instead of asking to check the
/// connection; for any other song it keeps the usual wording.
/// </summary>
public sealed class AnalysisFailureNote : Component
{
    public const string MESSAGE_KEY = "TEXT_ANALYSIS_FAILED";
    public const string DEFAULT_KEY = "TEXT_LOAD_ERROR";

    private Vector2? mMessageSize, mMessagePosition;

    protected override void OnEnable()
    {
        bool mine = IsImportedSongLoading();
        foreach (var text in GameObject.GetComponentsInChildren<LocalizedText>(includeInactive: true))
        {
            if (text.GameObject.Name == "Message")
            {
                text.Key = mine ? MESSAGE_KEY : DEFAULT_KEY;
                // The longer message takes two lines and the hint's place.
                var rect = RectTransform.Of(text.GameObject);
                mMessageSize ??= rect.SizeDelta;
                mMessagePosition ??= rect.AnchoredPosition;
                rect.SizeDelta = mine ? new Vector2(mMessageSize.Value.X, 130f) : mMessageSize.Value;
                rect.AnchoredPosition = mine ? new Vector2(mMessagePosition.Value.X, 62f) : mMessagePosition.Value;
            }
            else if (text.GameObject.Name == "Hint") text.GameObject.SetActive(!mine);
        }
    }

    /// <summary>True when the song being loaded is an imported one.</summary>
    public static bool IsImportedSongLoading()
    {
        if (!Singleton<GameMgr>.HasInstance) return false;
        var game = Singleton<GameMgr>.Instance;
        var songs = game.SongManager;
        if (songs == null || game.mSongIndex < 0 || game.mSongIndex >= songs.SongList.Count) return false;
        return (songs.SongList[game.mSongIndex].Category ?? "").Contains(SongCategory.MySongs, StringComparison.OrdinalIgnoreCase);
    }
}
