using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A sprite slot filled by the module: setting <see cref="SpriteName"/> asks <see cref="OnLoadCb"/> to load and assign the sprite; destruction hands the name to <see cref="OnUnloadCb"/>.</summary>
public class ImageReplace : Behaviour
{
    public static Action<ImageReplace>? OnLoadCb;
    public static Action<string>? OnUnloadCb;

    public string mSpriteName = string.Empty;
    public Image? Image;

    public override void Awake()
    {
        Image = SceneObject.ReceiveComponent<Image>();
        mSpriteName = Image?.Sprite?.Name ?? string.Empty;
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
                if (Image != null) Image.Sprite = null;
            }
            else OnLoadCb?.Invoke(this);
        }
    }

    public void UnloadSprite() => OnUnloadCb?.Invoke(mSpriteName);

    public override void OnDestroy() => UnloadSprite();
}
