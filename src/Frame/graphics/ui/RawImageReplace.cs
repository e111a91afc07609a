using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A texture slot of a raw image filled by the module, as <see cref="ImageReplace"/> does for sprites.</summary>
public class RawImageReplace : Behaviour
{
    public static Action<RawImageReplace>? OnLoadCb;
    public static Action<string>? OnUnloadCb;

    public string mSpriteName = string.Empty;
    public RawImage? RawImage;

    public override void Awake()
    {
        RawImage = SceneObject.ReceiveComponent<RawImage>();
        mSpriteName = RawImage?.Texture?.Name ?? string.Empty;
    }

    public string SpriteName
    {
        get => mSpriteName;
        set
        {
            value ??= string.Empty;
            if (value == mSpriteName)
            {
                SceneObject.SetActive(true);
                return;
            }
            mSpriteName = value;
            if (value.Length == 0)
            {
                if (RawImage != null) RawImage.Texture = null;
            }
            else OnLoadCb?.Invoke(this);
        }
    }

    public void UnloadSprite() => OnUnloadCb?.Invoke(mSpriteName);

    public override void OnDestroy() => UnloadSprite();
}
