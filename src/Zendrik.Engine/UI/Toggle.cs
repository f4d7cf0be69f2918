namespace Zendrik.Engine;

/// <summary>An on/off switch; clicking flips it. In a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Shown while on (enabled / disabled with the state).</summary>
    public Graphic? graphic;
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowState();
            return;
        }
        _isOn = value;
        if (value && group != null) group.NotifyOn(this);
        ShowState();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    internal override void PointerClick()
    {
        if (_isOn && group != null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = !_isOn;
    }

    protected override void Start() => ShowState();
}
