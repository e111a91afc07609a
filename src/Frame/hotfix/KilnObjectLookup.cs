namespace Frame;

/// <summary>Lookup shared by the containers.</summary>
internal static class KilnObjectLookup
{
    /// <summary>The first reference of that exact name, if it is a <typeparamref name="T"/>.</summary>
    public static T? Get<T>(List<KilnObject>? rObjects, string rName) where T : class
    {
        if (rObjects == null) return null;
        for (int i = 0; i < rObjects.Count; i++)
        {
            KilnObject item = rObjects[i];
            if (item == null || !string.Equals(item.Name, rName, StringComparison.Ordinal)) continue;
            return item.Object as T;
        }
        return null;
    }
}
