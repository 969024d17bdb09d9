using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Our stand-in for the phone's runtime permissions. A check answers at once from what the player answered before
/// (kept in the preferences, as the system keeps it across runs); a request that needs the player raises
/// <see cref="Prompted"/>, which the prompt view answers in the window through <see cref="Answer"/>. Two refusals
/// are for good, as on a phone: after them only the settings page (<see cref="SetGranted"/>) grants the permission.
/// The mode comes from the environment variable <see cref="MODE_VARIABLE"/> ("ask", "granted", "refused", "denied")
/// or is set by tests. Main thread only.
/// </summary>
public static class AndroidPermissionsManager
{
    public const string READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";
    public const string MODE_VARIABLE = "VELMORA_STORAGE_PERMISSION";
    /// <summary>Refusals after which the system stops asking.</summary>
    public const int REFUSALS_FOR_GOOD = 2;

    private const string KEY_PREFIX = "permission:";
    private const string GRANTED = "granted";

    private sealed class State
    {
        public PermissionMode? Mode;
        public string? Pending;
        public Action<AndroidPermissionStatus>? PendingAnswer;
        public Action<string>? Prompted;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref PermissionMode? sMode => ref sState.Value.Mode;
    private static ref string? sPending => ref sState.Value.Pending;
    private static ref Action<AndroidPermissionStatus>? sPendingAnswer => ref sState.Value.PendingAnswer;

    static AndroidPermissionsManager() => SingletonRegistry.Register(Reset);

    /// <summary>How the stand-in answers (from <see cref="MODE_VARIABLE"/> until set).</summary>
    public static PermissionMode Mode
    {
        get => sMode ??= ModeFromEnvironment();
        set => sMode = value;
    }

    /// <summary>Raised with the permission when a request waits for the player's answer.</summary>
    public static event Action<string>? Prompted
    {
        add => sState.Value.Prompted += value;
        remove => sState.Value.Prompted -= value;
    }

    /// <summary>The permission whose request waits for the player, or null.</summary>
    public static string? PendingRequest => sPending;

    /// <summary>The status of a permission now.</summary>
    public static AndroidPermissionStatus CheckPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        if (Mode == PermissionMode.Granted || IsGranted(permission)) return AndroidPermissionStatus.Granted;
        if (Mode == PermissionMode.Denied || Refusals(permission) >= REFUSALS_FOR_GOOD) return AndroidPermissionStatus.Denied;
        return AndroidPermissionStatus.ShouldAsk;
    }

    /// <summary>
    /// Asks for a permission; <paramref name="answer"/> runs once on the main thread with Granted or Denied: at once
    /// when the system needs nobody (granted before, refused for good, or the refusing mode), else after the player
    /// answered the prompt. A newer request replaces one still waiting, which is then never answered.
    /// </summary>
    public static void RequestPermission(string permission, Action<AndroidPermissionStatus> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        ArgumentNullException.ThrowIfNull(answer);
        sPending = null;
        sPendingAnswer = null;
        var status = CheckPermission(permission);
        if (status != AndroidPermissionStatus.ShouldAsk)
        {
            EngineDispatcher.Post(() => answer(status));
            return;
        }
        if (Mode == PermissionMode.Refused)
        {
            Refuse(permission);
            EngineDispatcher.Post(() => answer(AndroidPermissionStatus.Denied));
            return;
        }
        sPending = permission;
        sPendingAnswer = answer;
        Development.Log("AndroidPermissions request " + permission, LogLevel.Information);
        try { sState.Value.Prompted?.Invoke(permission); }
        catch (Exception e) { EngineLog.Exception(e, "permission prompt"); }
    }

    /// <summary>The player's answer to the waiting request (the prompt's buttons); nothing when none waits.</summary>
    public static void Answer(bool allow)
    {
        string? permission = sPending;
        var answer = sPendingAnswer;
        sPending = null;
        sPendingAnswer = null;
        if (permission == null || answer == null) return;
        if (allow) SetGranted(permission, true);
        else Refuse(permission);
        Development.Log($"AndroidPermissions {permission} {(allow ? "granted" : "refused")}", LogLevel.Information);
        try { answer(allow ? AndroidPermissionStatus.Granted : AndroidPermissionStatus.Denied); }
        catch (Exception e) { EngineLog.Exception(e, "permission answer"); }
    }

    /// <summary>The settings page's switch: grants the permission, or takes it back (which counts as refused for good).</summary>
    public static void SetGranted(string permission, bool granted)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        Preferences.SetString(KEY_PREFIX + permission, granted ? GRANTED : REFUSALS_FOR_GOOD.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    /// <summary>Whether the player granted the permission (the modes aside).</summary>
    public static bool IsGranted(string permission) => Preferences.GetString(KEY_PREFIX + permission) == GRANTED;

    private static int Refusals(string permission)
        => int.TryParse(Preferences.GetString(KEY_PREFIX + permission), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static void Refuse(string permission)
    {
        Preferences.SetString(KEY_PREFIX + permission,
            Math.Min(REFUSALS_FOR_GOOD, Refusals(permission) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private static PermissionMode ModeFromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(MODE_VARIABLE);
        return value?.Trim().ToLowerInvariant() switch
        {
            "granted" => PermissionMode.Granted,
            "refused" => PermissionMode.Refused,
            "denied" => PermissionMode.Denied,
            _ => PermissionMode.Ask,
        };
    }

    private static void Reset()
    {
        sMode = null;
        sPending = null;
        sPendingAnswer = null;
        sState.Value.Prompted = null;
    }
}
