namespace KilnEngine.AI;

/// <summary>Navigation-mesh services; only the pre-update notice exists so far.</summary>
public static class Navigation
{
    /// <summary>Notice raised before the navigation mesh updates its agents.</summary>
    public delegate void NavigationPreUpdate();
}
