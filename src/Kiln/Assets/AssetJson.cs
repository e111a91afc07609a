using System.Text.Json;

namespace Kiln;

/// <summary>Shared JSON settings and small readers of the asset files.</summary>
internal static class AssetJson
{
    /// <summary>Comments and trailing commas are allowed in hand-written asset files; nesting is bounded.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public static bool TryReadFloats(JsonElement e, out float[] values)
    {
        values = [];
        if (e.ValueKind != JsonValueKind.Array) return false;
        var list = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return false;
            list[i++] = item.GetSingle();
        }
        values = list;
        return true;
    }
}
