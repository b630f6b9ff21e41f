/*
 * Links toggles to one group and, when one turns on, switches the others off.
 */
namespace Tessaro.Engine;

/// <summary>At most one toggle of the group is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle t)
    {
        _toggles.Add(t);
        t.Group = this;
    }

    public Toggle? Current => _toggles.FirstOrDefault(t => t.IsOn);

    internal void TurnedOn(Toggle on)
    {
        // Switching off does not call back into TurnedOn, so this cannot recurse.
        foreach (var t in _toggles)
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
