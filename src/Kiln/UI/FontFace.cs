using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kiln.UI;

/// <summary>
/// A font as the text generator uses it: glyphs rasterised on the CPU on first use at each pixel size and
/// packed into one atlas (grey + alpha, rows bottom-up), so layout works headless and the window draws every
/// text of the font from one texture. When the atlas is full it is cleared and <see cref="Version"/> moves on,
/// which makes the texts of the font rebuild.
/// </summary>
public sealed class FontFace : IFontSource
{
    internal const int AtlasSize = 2048;
    private const int Padding = 1;

    private static readonly ConditionalWeakTable<Font, FontFace> sFaces = new();

    private readonly Font mFont;
    private readonly float mAscentRatio;
    private readonly Dictionary<long, CharacterInfo> mGlyphs = new();
    private readonly byte[] mAtlas = new byte[AtlasSize * AtlasSize * 2];
    private readonly List<int> mMissing = new();
    private int mShelfX, mShelfY, mShelfHeight;
    private bool mDirty;
    private readonly DeviceTextureSlot mTexture = new();
    private bool mRebuiltUnannounced;

    private FontFace(Font font)
    {
        mFont = font;
        mAscentRatio = ReadAscentRatio(font.Data);
    }

    public static FontFace Of(Font font) => sFaces.GetValue(font, static f => new FontFace(f));

    /// <summary>Changes whenever glyphs already handed out moved (the atlas was cleared).</summary>
    public int Version { get; private set; }

    public Font Font => mFont;

    public float GetAscent(int size) => size * mAscentRatio;

    // The rasteriser scales a font so that ascent minus descent is the pixel size.
    public float GetLineHeight(int size) => size;

    private static long Key(int codepoint, int size) => ((long)size << 32) | (uint)codepoint;

    public void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style)
    {
        mMissing.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 && cp != '\t') continue;
            if (!mGlyphs.ContainsKey(Key(cp, size)) && !mMissing.Contains(cp)) mMissing.Add(cp);
        }
        if (mMissing.Count > 0) AddGlyphs(mMissing, size);
        mMissing.Clear();
        if (!mRebuiltUnannounced) return;
        mRebuiltUnannounced = false;
        FontTexture.RaiseRebuilt(mFont);
    }

    /// <summary>Size tags may ask for other sizes; characters are rasterised on demand there too.</summary>
    public bool TryGetCharacterInfo(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        if (mGlyphs.TryGetValue(Key(codepoint, size), out info)) return true;
        if (mFont.IsUnloaded || size <= 0 || size > 512) return false;
        mMissing.Clear();
        mMissing.Add(codepoint);
        AddGlyphs(mMissing, size);
        mMissing.Clear();
        return mGlyphs.TryGetValue(Key(codepoint, size), out info);
    }

    public uint TextureId
    {
        get
        {
            if (!GpuDevice.IsAvailable) return 0;
            if (mTexture.Id == 0 || mDirty)
            {
                GpuDevice.UploadGreyAlpha(mTexture, mAtlas, AtlasSize, AtlasSize);
                mDirty = false;
            }
            return mTexture.Id;
        }
    }

    private void AddGlyphs(List<int> codepoints, int size)
    {
        if (mFont.IsUnloaded || size <= 0 || size > 512) return;
        int[] cps = codepoints.ToArray();
        Font.GlyphBitmap[] bitmaps = mFont.RasterizeGlyphs(cps, size);
        float ascent = GetAscent(size);
        for (int i = 0; i < bitmaps.Length; i++)
        {
            Font.GlyphBitmap g = bitmaps[i];
            if (!Pack(g.Width, g.Height, out int x, out int y))
            {
                // Full: start a new atlas; texts rebuild and request their glyphs again.
                Array.Clear(mAtlas);
                mGlyphs.Clear();
                mShelfX = mShelfY = mShelfHeight = 0;
                Version++;
                mRebuiltUnannounced = true;
                if (!Pack(g.Width, g.Height, out x, out y)) continue;
            }
            // Coverage rows are top-down; the atlas keeps rows bottom-up.
            for (int row = 0; row < g.Height; row++)
            {
                int dst = ((y + g.Height - 1 - row) * AtlasSize + x) * 2;
                int src = row * g.Width;
                for (int col = 0; col < g.Width; col++)
                {
                    mAtlas[dst + col * 2] = 255;
                    mAtlas[dst + col * 2 + 1] = g.Coverage[src + col];
                }
            }
            // Offsets count down from the top of the line; the baseline lies the ascent below it.
            float top = ascent - g.OffsetY;
            var info = new CharacterInfo
            {
                Advance = g.Advance > 0 ? g.Advance : g.Width,
                MinX = g.OffsetX,
                MaxX = g.OffsetX + g.Width,
                MaxY = top,
                MinY = top - g.Height,
                UvMinX = (float)x / AtlasSize,
                UvMinY = (float)y / AtlasSize,
                UvMaxX = (float)(x + g.Width) / AtlasSize,
                UvMaxY = (float)(y + g.Height) / AtlasSize,
            };
            mGlyphs[Key(cps[i], size)] = info;
        }
        mDirty = true;
    }

    private bool Pack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > AtlasSize || h + Padding > AtlasSize) return false;
        if (mShelfX + w + Padding > AtlasSize)
        {
            mShelfY += mShelfHeight + Padding;
            mShelfX = 0;
            mShelfHeight = 0;
        }
        if (mShelfY + h + Padding > AtlasSize) return false;
        x = mShelfX;
        y = mShelfY;
        mShelfX += w + Padding;
        mShelfHeight = Math.Max(mShelfHeight, h);
        return true;
    }

    /// <summary>Ascent / (ascent − descent) from the font's horizontal header; 0.8 when it cannot be read.</summary>
    internal static float ReadAscentRatio(ReadOnlySpan<byte> file)
    {
        try
        {
            if (file.Length < 12) return 0.8f;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                if (rec + 16 > file.Length) break;
                if (file[rec] == 'h' && file[rec + 1] == 'h' && file[rec + 2] == 'e' && file[rec + 3] == 'a')
                {
                    int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
                    if (offset + 8 > file.Length) break;
                    short ascent = BinaryPrimitives.ReadInt16BigEndian(file[(offset + 4)..]);
                    short descent = BinaryPrimitives.ReadInt16BigEndian(file[(offset + 6)..]);
                    int span = ascent - descent;
                    return span > 0 ? (float)ascent / span : 0.8f;
                }
            }
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        return 0.8f;
    }
}
