namespace Kiln;

/// <summary>Builds the asset object of one stored payload; shared by bundles and the resource folder.</summary>
internal static class AssetDecoder
{
    /// <summary>The asset type a kind loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Shader => typeof(ShaderData),
        AssetKind.Material => typeof(MaterialData),
        _ => typeof(Asset),
    };

    /// <summary>Whether an asset of <paramref name="kind"/> satisfies a request for <paramref name="wanted"/>.</summary>
    public static bool Matches(AssetKind kind, Type? wanted) => wanted == null || wanted.IsAssignableFrom(TypeOf(kind));

    /// <summary>Decodes a payload. A sprite asks <paramref name="textureOf"/> for its texture by path.</summary>
    public static Asset Decode(AssetKind kind, string path, byte[] payload, Func<string, Texture2D?> textureOf)
    {
        string name = ShortName(path);
        Asset asset;
        switch (kind)
        {
            case AssetKind.Text:
            case AssetKind.Bytes:
                asset = new TextAsset(name, payload);
                break;
            case AssetKind.Texture:
            {
                var (readable, ext, image) = AssetPayload.DecodeTexture(payload);
                var (w, h, rgba) = ImageDecoder.Decode(ext, image.Span);
                asset = new Texture2D(name, w, h, rgba, readable);
                break;
            }
            case AssetKind.Sprite:
            {
                var info = AssetPayload.DecodeSprite(payload);
                Texture2D texture = textureOf(info.TexturePath)
                    ?? throw new FormatException("sprite '" + path + "' names texture '" + info.TexturePath + "', which is not there");
                asset = new Sprite(name, texture, info.Rect, info.Pivot, info.PixelsPerUnit, info.Border);
                break;
            }
            case AssetKind.Font:
                asset = new Font(name, payload);
                break;
            case AssetKind.Template:
                asset = new ObjectTemplate(name, payload);
                _ = ((ObjectTemplate)asset).Data; // a malformed file fails its load, not its first use
                break;
            case AssetKind.Scene:
                asset = new SceneAsset(name, payload);
                _ = ((SceneAsset)asset).Data;
                break;
            case AssetKind.Shader:
                asset = ShaderData.Parse(name, payload);
                break;
            case AssetKind.Material:
                asset = MaterialData.Parse(name, payload);
                break;
            default:
                throw new FormatException("unknown asset kind " + (int)kind);
        }
        asset.Path = path;
        return asset;
    }

    /// <summary>File name without folder and extension: "assets/ui/logo_cn.png" gives "logo_cn".</summary>
    public static string ShortName(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Path without the extension of its last part.</summary>
    public static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
