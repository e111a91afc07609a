/*
 * Kind of a sprite atlas, kept as the Mode of a UIAtlas record.
 */
namespace Frame;

public enum UIAtlasMode
{
    Atlas = 0,
    Icons = 1,
    FullBG = 2,
}
