using Kiln;

namespace Base;

/// <summary>
/// Receiver of the "NewEvent" animation events that an animation fires on its scene object; it accepts
/// them and does nothing, so that the animation finds a handler. It has no frame hooks, so it costs
/// nothing per frame.
/// </summary>
public class EventReceiver : Behaviour
{
    public void NewEvent(object? evt)
    {
    }
}
