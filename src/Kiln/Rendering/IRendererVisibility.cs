namespace Kiln;

/// <summary>
/// Implemented by components that want to know when a renderer on their object starts or stops being
/// drawn: <see cref="OnBecameVisible"/> runs while the first camera that draws it is rendering
/// (<see cref="Camera.Current"/> is that camera), <see cref="OnBecameInvisible"/> after a frame in which no
/// camera drew it.
/// </summary>
public interface IRendererVisibility
{
    void OnBecameVisible();
    void OnBecameInvisible();
}
