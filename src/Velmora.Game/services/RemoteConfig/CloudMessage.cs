namespace Velmora.Game.Services;

/// <summary>One message received through the messaging service.</summary>
public sealed record CloudMessage
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    /// <summary>The sender.</summary>
    public string? From { get; init; }
    public string? Link { get; init; }
    /// <summary>The message's key/value pairs, in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Data { get; init; } = [];
}
