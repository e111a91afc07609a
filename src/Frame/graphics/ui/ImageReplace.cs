using Base;
using Kiln.UI;

namespace Frame;

/// <summary>A sprite slot of an image, filled by the module (see <see cref="AssetSlot{TSelf}"/>).</summary>
public class ImageReplace : AssetSlot<ImageReplace>
{
    public Image? Image;

    public override void Awake()
    {
        Image = SceneObject.ReceiveComponent<Image>();
        mSpriteName = Image?.Sprite?.Name ?? string.Empty;
    }

    protected override void ClearAsset()
    {
        if (Image != null) Image.Sprite = null;
    }
}
