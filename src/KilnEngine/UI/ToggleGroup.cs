namespace KilnEngine;

/// <summary>
/// Keeps at most one of its toggles on: switching one on switches the others off. Unless it allows
/// switching off, the toggle that is on cannot be switched off by itself.
/// </summary>
[ContentType("KilnEngine.ToggleGroup")]
public class ToggleGroup : UIBehaviour
{
    [Stored] bool allowSwitchOff;

    readonly List<Toggle> toggles = new();

    /// <summary>Whether the group may have no toggle on.</summary>
    public bool AllowSwitchOff { get => allowSwitchOff; set => allowSwitchOff = value; }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>Whether a toggle of the group other than the given one is on.</summary>
    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles)
            if (t != except && t.IsOn) return true;
        return false;
    }

    /// <summary>Switches every toggle but the given one off.</summary>
    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        // A copy: value-changed listeners may move toggles between groups.
        foreach (var t in toggles.ToArray())
        {
            if (t == keep || !t.IsOn) continue;
            // The group allows this off: the kept toggle is already on.
            bool allow = allowSwitchOff;
            allowSwitchOff = true;
            try
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
            finally { allowSwitchOff = allow; }
        }
    }

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (at most one, unless set from outside the group's rule).</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn).ToArray();

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActiveToggle() => toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Switches every toggle off (even when the group does not allow it, as a reset).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { allowSwitchOff = allow; }
    }

    /// <summary>A group that does not allow an empty choice switches its first toggle on when none is.</summary>
    public void MakeOneOn()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
    }

    protected internal override void OnStart() => MakeOneOn();
}
