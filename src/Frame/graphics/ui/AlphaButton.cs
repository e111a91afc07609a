using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Makes its image accept the pointer only where the sprite is at least <see cref="alphaThreshold"/> opaque.</summary>
public class AlphaButton : Behaviour
{
    public float alphaThreshold = 0.1f;

    public override void Start()
    {
        Image? image = GetComponent<Image>();
        if (image != null) image.AlphaHitTestMinimumThreshold = alphaThreshold;
    }
}
