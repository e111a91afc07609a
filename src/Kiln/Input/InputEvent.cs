using System.Numerics;

namespace Kiln;

/// <summary>
/// One press or release as the device reported it between two frames: a mouse button (<see cref="IsKey"/>
/// false) or a key, with the mouse position at that moment (screen pixels, origin bottom left).
/// </summary>
internal readonly record struct InputEvent(bool IsKey, int Code, bool Down, Vector2 Position);
