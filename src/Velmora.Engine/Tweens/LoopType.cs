namespace Velmora.Engine;

/// <summary>How a looping tween begins its next round.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}
