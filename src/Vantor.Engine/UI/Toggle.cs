using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/> and fires <see cref="onValueChanged"/>; its
/// <see cref="graphic"/> (the check mark) shows only while on. In a <see cref="ToggleGroup"/> at most one is on.
/// Off when created.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();
    private bool isOnValue;
    private ToggleGroup? groupValue;

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            // Leaves the old group before joining the new one. An inactive toggle only stores the
            // group; OnEnable registers it later.
            if (ReferenceEquals(groupValue, value)) return;
            groupValue?.Unregister(this);
            groupValue = value;
            if (value is not null && isActiveAndEnabled) value.Register(this);
            if (value is not null && isOnValue && isActiveAndEnabled) value.NotifyToggleOn(this, true);
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Also ends the recursion when the group switches off members that are already off.
        if (isOnValue == value) return;
        // Stored before asking the group, so AnyTogglesOn no longer counts this toggle when it is
        // being turned off.
        isOnValue = value;
        var g = groupValue;
        if (g is not null && g.isActiveAndEnabled && isActiveAndEnabled)
        {
            // Turning off the last one that is on is undone when allowSwitchOff is false. When B
            // replaces A, B is already on as A's Set runs, so A may stay off.
            if (isOnValue || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                isOnValue = true;
                g.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(false);
        // Runs after the group has switched the others off, so their events come before this one.
        if (notify) onValueChanged.Invoke(isOnValue);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || !EngineObject.IsAlive(graphic)) return;
        graphic.CrossFadeAlpha(isOnValue ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        groupValue?.Register(this);
        // A toggle that is enabled while on wins over the group's other members, which go off
        // without events.
        if (groupValue is not null && isOnValue) groupValue.NotifyToggleOn(this, false);
        PlayEffect(true);
    }

    // Builders set the check mark after adding the toggle: show its state once they are done.
    protected override void Start() => PlayEffect(true);

    protected override void OnDisable()
    {
        // A disabled toggle keeps its isOn but no longer counts for the group.
        groupValue?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        // Clicks and submits share this check; setting isOn from code bypasses it.
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}
