/*
 * Appends formatted text, plain text, tabs, spaces and line ends to the caller's builder in call
 * order, keeping no state.
 */
using System.Text;

namespace Base;

/// <summary>Chainable text-building shortcuts; each returns the same builder. Counts of 0 or less append nothing.</summary>
public static class StringBuilderExpand
{
    /// <summary>
    /// Literal braces in the format must be doubled; a placeholder without an argument raises
    /// FormatException.
    /// </summary>
    public static StringBuilder F(this StringBuilder rSelf, string format, params object?[] param)
        => rSelf.AppendFormat(format, param);

    public static StringBuilder A(this StringBuilder rSelf, string? text) => rSelf.Append(text);

    /// <summary>
    /// Append throws on a negative count, hence the guard.
    /// </summary>
    public static StringBuilder T(this StringBuilder rSelf, int nCount) => nCount > 0 ? rSelf.Append('\t', nCount) : rSelf;

    public static StringBuilder S(this StringBuilder rSelf, int nCount) => nCount > 0 ? rSelf.Append(' ', nCount) : rSelf;

    public static StringBuilder L(this StringBuilder rSelf, int nCount)
    {
        // AppendLine writes Environment.NewLine, so the text varies by platform.
        for (int i = 0; i < nCount; i++) rSelf.AppendLine();
        return rSelf;
    }

    public static StringBuilder N(this StringBuilder rSelf) => rSelf.AppendLine();
}
