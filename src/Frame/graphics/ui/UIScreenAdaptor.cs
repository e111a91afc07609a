using Kiln;

namespace Frame;

/// <summary>
/// Letterboxes the interface camera on its object for screens outside about 1.64 : 1 to 1.79 : 1: bars above
/// and below on taller screens, left and right on wider ones.
/// </summary>
public class UIScreenAdaptor : Behaviour
{
    public float screenHeight;
    public float screenWidth;

    public override void Start() => UpdateCamera();

    public void UpdateCamera()
    {
        screenHeight = Screen.Height;
        screenWidth = Screen.Width;
        Camera? camera = GetComponent<Camera>();
        if (camera == null || screenWidth <= 0f || screenHeight <= 0f) return;
        float r = screenHeight / screenWidth;
        if (r > 0.61f)
        {
            float height = screenWidth * 0.61f / screenHeight;
            camera.Rect = new Rect(0f, (1f - height) / 2f, 1f, height);
        }
        else if (r < 0.56f)
        {
            float width = screenHeight / 0.56f / screenWidth;
            camera.Rect = new Rect((1f - width) / 2f, 0f, width, 1f);
        }
        else camera.Rect = new Rect(0f, 0f, 1f, 1f);
    }
}
