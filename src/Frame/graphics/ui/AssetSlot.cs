using Kiln;

namespace Frame;

/// <summary>
/// Base of the slots the module fills with a named asset (<see cref="ImageReplace"/>, <see cref="RawImageReplace"/>):
/// setting <see cref="SpriteName"/> to a new name asks <see cref="OnLoadCb"/> to load and assign it, the empty
/// name clears the slot, the current name only re-activates the object; destruction hands the name to
/// <see cref="OnUnloadCb"/>. The callbacks are shared by all slots of one kind.
/// </summary>
public abstract class AssetSlot<TSelf> : Behaviour where TSelf : AssetSlot<TSelf>
{
    public static Action<TSelf>? OnLoadCb;
    public static Action<string>? OnUnloadCb;

    public string mSpriteName = string.Empty;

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
            if (value.Length == 0) ClearAsset();
            else OnLoadCb?.Invoke((TSelf)this);
        }
    }

    /// <summary>Empties the slot's graphic.</summary>
    protected abstract void ClearAsset();

    public void UnloadSprite() => OnUnloadCb?.Invoke(mSpriteName);

    public override void OnDestroy() => UnloadSprite();
}
