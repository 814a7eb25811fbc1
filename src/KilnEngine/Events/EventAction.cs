namespace KilnEngine.Events;

/// <summary>A listener of an engine event without arguments.</summary>
public delegate void EventAction();

/// <summary>A listener of an engine event with one argument.</summary>
public delegate void EventAction<in T0>(T0 arg0);
