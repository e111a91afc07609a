using Kiln;

namespace Frame;

/// <summary>The list of text styles of the interface. The first instance created is <see cref="Instance"/>.</summary>
public class TextStyleManager : Behaviour
{
    public static TextStyleManager? Instance { get; private set; }

    public List<TextStyle> TextStyles = new();

    public override void Awake()
    {
        if (!IsAlive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
