using Base;
using Kiln;

namespace Frame;

/// <summary>The request object of one atlas sprite (or texture) the module loads: where from, and what came back.</summary>
public sealed class AtlasRequest : AsyncRequest<AtlasRequest>
{
    public Sprite? Sprite;
    public Texture2D? Texture;
    public string Path;
    public string AssetName;

    public AtlasRequest(string rPath, string rAssetName)
    {
        Path = rPath;
        AssetName = rAssetName;
    }
}
