using Velmora.Utils;

namespace Velmora.Game;

/// <summary>The challenge rules; for now it only records the calls it receives.</summary>
public class ChallengeMgr : Singleton<ChallengeMgr>
{
    /// <summary>Names of the operations called so far.</summary>
    public readonly List<string> Calls = new();

    /// <summary>Ends a running challenge.</summary>
    public void StopChallenge() => Record(nameof(StopChallenge));

    private void Record(string call)
    {
        Calls.Add(call);
        Development.Log("ChallengeMgr." + call, LogLevel.Information);
    }
}
