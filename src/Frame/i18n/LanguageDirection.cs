/*
 * Reading direction, by which LocalizedText picks the side to align to.
 */
namespace Frame;

public enum LanguageDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
}
