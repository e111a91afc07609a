namespace Kiln.UI;

/// <summary>
/// An on/off control: a click or submit flips <see cref="IsOn"/> (in a group that does not allow switching
/// off, the on toggle stays on), shows <see cref="Graphic"/> (the check mark) only while on, and raises
/// <see cref="OnValueChanged"/> on every change.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool mIsOn;
    public Graphic? Graphic;
    [SerializeField] private ToggleGroup? mGroup;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => mGroup;
        set
        {
            if (mGroup == value) return;
            mGroup?.UnregisterToggle(this);
            mGroup = value;
            if (mGroup != null && IsActiveAndEnabled)
            {
                mGroup.RegisterToggle(this);
                if (mIsOn) mGroup.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => mIsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void OnEnable()
    {
        base.OnEnable();
        if (mGroup != null)
        {
            mGroup.RegisterToggle(this);
            if (mIsOn) mGroup.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    public override void OnDisable()
    {
        mGroup?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (mIsOn == value) return;
        mIsOn = value;
        if (mGroup != null && mGroup.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (mIsOn) mGroup.NotifyToggleOn(this, notify);
            else if (!mGroup.AllowSwitchOff && !mGroup.AnyTogglesOn())
            {
                // The group needs one toggle on: this one stays on.
                mIsOn = true;
                return;
            }
        }
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(mIsOn);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = mIsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
