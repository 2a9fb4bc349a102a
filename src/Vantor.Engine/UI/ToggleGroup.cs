/*
 * Toggles register here while enabled, and one that turns on calls NotifyToggleOn, which switches
 * the others off through their own setters.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NotCopied] private List<Toggle> toggles = new();

    protected internal override void OnCopied()
    {
        toggles = new List<Toggle>();
        base.OnCopied();
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Iterates over a snapshot, since change handlers run inside the loop and may register or
        // unregister toggles.
        foreach (var t in toggles.ToArray())
        {
            if (ReferenceEquals(t, on)) continue;
            if (notify) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var old = allowSwitchOff;
        // Without this, the last toggle switched off would find none on in Toggle.Set and turn
        // itself back on.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            if (notify) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
