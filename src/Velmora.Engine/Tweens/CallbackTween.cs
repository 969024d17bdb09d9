namespace Velmora.Engine;

/// <summary>An action run once its delay has passed.</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action mAction;

    public CallbackTween(float delay, Action action) : base(0f, null, Ease.Linear)
    {
        mAction = action;
        SetDelay(delay);
    }

    private protected override void Capture() { }

    // A zero-length tween is applied only when it ends.
    private protected override void Apply(float eased) => mAction();
}
