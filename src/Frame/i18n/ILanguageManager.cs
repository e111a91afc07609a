namespace Frame;

/// <summary>A text component that refreshes itself when the game's language table changes.</summary>
public interface ILanguageManager
{
    void OnLocalize();
}
