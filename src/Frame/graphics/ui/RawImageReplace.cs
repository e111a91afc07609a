using Base;
using Kiln.UI;

namespace Frame;

/// <summary>A texture slot of a raw image, filled by the module (see <see cref="AssetSlot{TSelf}"/>).</summary>
public class RawImageReplace : AssetSlot<RawImageReplace>
{
    public RawImage? RawImage;

    public override void Awake()
    {
        RawImage = SceneObject.ReceiveComponent<RawImage>();
        mSpriteName = RawImage?.Texture?.Name ?? string.Empty;
    }

    protected override void ClearAsset()
    {
        if (RawImage != null) RawImage.Texture = null;
    }
}
