/*
 * Holds the enabled toggles that share one choice. A toggle registers on enable and leaves on
 * disable; when it goes on, it sets its own state and then calls NotifyToggleOn, which turns the
 * others off through their own setters.
 */
using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off. Without <see cref="AllowSwitchOff"/> the last one cannot be turned off.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = [];

    [field: SerializeField] public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => m_toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        // Toggle.Set refuses to turn off the only toggle left on while this is false, so it is
        // raised for the loop.
        AllowSwitchOff = true;
        foreach (var toggle in m_toggles.ToArray())
        {
            if (sendCallback) toggle.IsOn = false;
            else toggle.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!m_toggles.Contains(toggle)) m_toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => m_toggles.Remove(toggle);

    /// <summary>
    /// Also true when the toggle itself is off, so Toggle.Set tests its own state first.
    /// </summary>
    internal bool IsOnlyOn(Toggle toggle) => m_toggles.All(t => ReferenceEquals(t, toggle) || !t.IsOn);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // A copy, because change listeners may enable or disable toggles and so alter the list.
        foreach (var other in m_toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !other.IsOn) continue;
            bool allow = AllowSwitchOff;
            AllowSwitchOff = true;
            if (sendCallback) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }
}
