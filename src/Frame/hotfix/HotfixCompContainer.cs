using Kiln;

namespace Frame;

/// <summary>A plain holder of named references for module code.</summary>
public class HotfixCompContainer : Behaviour
{
    public List<KilnObject> mObjects = new();

    public List<KilnObject> Objects
    {
        get => mObjects;
        set => mObjects = value;
    }

    public T? Get<T>(string rName) where T : class => KilnObjectLookup.Get<T>(mObjects, rName);
}
