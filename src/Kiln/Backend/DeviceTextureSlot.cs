namespace Kiln;

/// <summary>
/// A device texture owned by something that is not a <see cref="Texture2D"/> (a font atlas). The device keeps
/// every slot it filled and empties them when the window closes, so a later window uploads afresh.
/// </summary>
internal sealed class DeviceTextureSlot
{
    public uint Id;
}
