namespace Kiln;

/// <summary>Where a touch is in its life (numbers as the touch records of the framework keep them).</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
