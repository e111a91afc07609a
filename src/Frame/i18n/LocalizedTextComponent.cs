using Kiln;

namespace Frame;

/// <summary>
/// Base of a text component that shows a text of the game's language table and refreshes with it. It joins
/// the refresh event when enabled and leaves it when destroyed.
/// </summary>
public abstract class LocalizedTextComponent<T> : Behaviour, ILanguageManager where T : Component
{
    [SerializeField] protected T? text;
    [SerializeField] protected bool maintainTextAlignment;
    [SerializeField] protected string key = string.Empty;
    protected readonly List<object?> parameters = new();

    public T? Text { get => text; set => text = value; }

    public bool MaintainTextAlignment { get => maintainTextAlignment; set => maintainTextAlignment = value; }

    public string Key
    {
        get => key;
        set { key = value; OnLocalize(); }
    }

    public IReadOnlyList<object?> Parameters => parameters;

    /// <summary>Takes the label on the same object, as the editing tools do when the component is reset.</summary>
    public void Reset() => text = SceneObject.GetComponent<T>();

    public override void OnEnable() => MultiLanguage.Instance.AddOnLocalizeEvent(this);

    public override void OnDestroy() => MultiLanguage.Instance.RemoveOnLocalizeEvent(this);

    public virtual void OnLocalize()
    {
        var language = MultiLanguage.Instance;
        string value = parameters.Count > 0 ? language.GetFormat(key, parameters.ToArray()) : language.GetString(key);
        SetText(text, value);
        if (text != null && !maintainTextAlignment) UpdateAlignment(text, language.SelectedLanguageDirection);
    }

    public abstract void SetText(T? component, string value);

    public abstract void UpdateAlignment(T component, LanguageDirection direction);

    public void ClearParameters() => parameters.Clear();

    public void AddParameter(object? parameter) { parameters.Add(parameter); OnLocalize(); }
    public void AddParameter(int parameter) => AddParameter((object)parameter);
    public void AddParameter(float parameter) => AddParameter((object)parameter);
    public void AddParameter(string parameter) => AddParameter((object)parameter);
}
