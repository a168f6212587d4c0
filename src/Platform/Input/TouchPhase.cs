namespace Dyvo.Platform.Input;

public enum TouchPhase
{
    None = 0,
    /// <summary>The finger came down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger was lifted this frame; the touch is reported once more in this phase, then dropped.</summary>
    Ended,
    Canceled,
}
