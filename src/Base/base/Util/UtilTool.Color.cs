using Kiln;

namespace Base;

public static partial class UtilTool
{
    private const string COLOR_FORMAT_ERROR = "颜色格式错误: ";

    /// <summary>A colour from 0–255 channels.</summary>
    public static Color ToColor(int r, int g, int b, int a) => new Color(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a packed value: red in bits 0–7, green 8–15, blue 16–23, alpha 24–31.</summary>
    public static Color ToColor(uint rColor32) =>
        ToColor((int)(rColor32 & 0xFF), (int)((rColor32 >> 8) & 0xFF), (int)((rColor32 >> 16) & 0xFF), (int)(rColor32 >> 24));

    /// <summary>The same from the engine's four-byte colour.</summary>
    public static Color ToColor(Color32 rColor32) => ToColor(rColor32.R, rColor32.G, rColor32.B, rColor32.A);

    /// <summary>"#RRGGBBAA" with capital hex digits; anything malformed logs an error and gives opaque white.</summary>
    public static Color ToColor(string? rColorStr)
    {
        if (rColorStr == null || rColorStr.Length != 9 || rColorStr[0] != '#')
        {
            Debuger.LogError((object)(COLOR_FORMAT_ERROR + rColorStr));
            return Color.White;
        }
        return ToColor(HexPair(rColorStr, 1), HexPair(rColorStr, 3), HexPair(rColorStr, 5), HexPair(rColorStr, 7));
    }

    private static int HexPair(string text, int index) => Get0XValue(text[index]) * 16 + Get0XValue(text[index + 1]);

    /// <summary>'0'–'9' give 0–9, 'A'–'F' give 10–15, every other character gives 0.</summary>
    public static int Get0XValue(char rChar)
    {
        if (rChar >= '0' && rChar <= '9') return rChar - '0';
        if (rChar >= 'A' && rChar <= 'F') return rChar - 'A' + 10;
        return 0;
    }
}
