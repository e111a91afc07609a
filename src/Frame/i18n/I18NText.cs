using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A label of the framework's own screens that shows the text of a key of the built-in language tables.</summary>
public class I18NText : Behaviour
{
    [SerializeField] private string _i18nKey = string.Empty;
    private Text? _text;

    public string i18nKey
    {
        get => _i18nKey;
        set
        {
            _i18nKey = value ?? string.Empty;
            SetText(_i18nKey);
        }
    }

    public override void Awake() => _text = GetComponent<Text>();

    public override void Start() => SetText(_i18nKey);

    /// <summary>An absent or empty key empties the label; any other key shows its text.</summary>
    public void SetText(string? key)
    {
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        _text.text = string.IsNullOrEmpty(key) ? string.Empty : I18NManager.GetText(key);
    }
}
