using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Placed on a common ancestor of emoji texts: owns one <see cref="SpriteGraphic"/> per picture set, gathers the
/// placeholder corners every text reports and, in its frame update, redraws each set that changed as one mesh,
/// so all texts changed in one frame cost one mesh per set.
/// </summary>
public sealed class EmojiManager : Behaviour
{
    /// <summary>Picture-set number → picture name → picture.</summary>
    public readonly Dictionary<int, Dictionary<string, SpriteInforGroup>> IndexSpriteInfo = new();
    public List<SpriteGraphic> _spriteGraphics = new();
    private readonly Dictionary<int, Dictionary<EmojiText, MeshInfo>> _graphicMeshInfo = new();
    private readonly List<int> _renderIndexs = new();

    public override void Awake() => Initialize();

    public override void OnEnable() => Initialize();

    /// <summary>Indexes the sets not indexed yet: each name maps to the first picture of that name with at least one frame.</summary>
    public void Initialize()
    {
        for (int i = 0; i < _spriteGraphics.Count; i++)
        {
            SpriteAsset? asset = _spriteGraphics[i] != null ? _spriteGraphics[i].SpriteAsset : null;
            if (asset == null || IndexSpriteInfo.ContainsKey(asset.Id)) continue;
            var byTag = new Dictionary<string, SpriteInforGroup>(StringComparer.Ordinal);
            foreach (SpriteInforGroup group in asset.ListSpriteGroup)
                if (group.ListSpriteInfor.Count > 0) byTag.TryAdd(group.Tag, group);
            IndexSpriteInfo[asset.Id] = byTag;
        }
    }

    /// <summary>The graphic of picture set <paramref name="nId"/>, or nothing.</summary>
    public SpriteGraphic? GraphicOf(int nId)
    {
        for (int i = 0; i < _spriteGraphics.Count; i++)
        {
            SpriteGraphic g = _spriteGraphics[i];
            if (EngineObject.IsAlive(g) && g.SpriteAsset?.Id == nId) return g;
        }
        return null;
    }

    /// <summary>
    /// A text reports its pictures of set <paramref name="id"/> (corners in world space), or with no infos that it
    /// shows none of that set any more. The set is redrawn in the next frame update.
    /// </summary>
    public void UpdateTextInfo(EmojiText key, int id, List<SpriteTagInfo>? value, bool visable)
    {
        if (value != null)
        {
            SpriteGraphic? graphic = GraphicOf(id);
            if (graphic != null)
            {
                if (!_graphicMeshInfo.TryGetValue(id, out Dictionary<EmojiText, MeshInfo>? map)) _graphicMeshInfo[id] = map = new Dictionary<EmojiText, MeshInfo>();
                if (!map.TryGetValue(key, out MeshInfo? info)) map[key] = info = ObjectPool<MeshInfo>.Get();
                info.Reset();
                info.visable = visable;
                Transform t = graphic.Transform;
                for (int i = 0; i < value.Count; i++)
                {
                    SpriteTagInfo tag = value[i];
                    for (int k = 0; k < 4; k++)
                    {
                        info.Vertices.Add(UtilTool.TransformWorld2Point(t, tag.Pos[k]));
                        info.UVs.Add(tag.UVs[k]);
                    }
                }
            }
        }
        else if (_graphicMeshInfo.TryGetValue(id, out Dictionary<EmojiText, MeshInfo>? map) && map.Remove(key, out MeshInfo? info))
        {
            info.Release();
            ObjectPool<MeshInfo>.Release(info);
        }
        if (!_renderIndexs.Contains(id)) _renderIndexs.Add(id);
    }

    public override void Update()
    {
        if (_renderIndexs.Count == 0) return;
        for (int i = 0; i < _renderIndexs.Count; i++)
        {
            int id = _renderIndexs[i];
            SpriteGraphic? graphic = GraphicOf(id);
            if (graphic == null) continue;
            if (_graphicMeshInfo.TryGetValue(id, out Dictionary<EmojiText, MeshInfo>? map) && map.Count > 0)
            {
                MeshInfo merged = ObjectPool<MeshInfo>.Get();
                merged.Reset();
                foreach (KeyValuePair<EmojiText, MeshInfo> entry in map)
                {
                    if (!entry.Value.visable) continue;
                    merged.Vertices.AddRange(entry.Value.Vertices);
                    merged.UVs.AddRange(entry.Value.UVs);
                }
                if (graphic.MeshInfo != null) ObjectPool<MeshInfo>.Release(graphic.MeshInfo);
                graphic.MeshInfo = merged;
            }
            else graphic.MeshInfo = null;
        }
        _renderIndexs.Clear();
    }

    /// <summary>Vertices the set's graphic currently draws (four per picture), for diagnostics.</summary>
    public int DrawnVertexCount(int nId) => GraphicOf(nId)?.MeshInfo is { listsInitalized: true } m ? m.Vertices.Count : 0;
}
