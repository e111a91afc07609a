using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Data for the module: the camera and label of a text rendered by its own camera.</summary>
public class TextStyleCamera : Behaviour
{
    public Camera? TextCamera;
    public Text? TextTarget;
}
