namespace KilnEngine;

/// <summary>How hard the platform says the application presses on memory.</summary>
public enum MemoryPressure { Unknown = 0, Low = 1, Medium = 2, High = 3, Critical = 4 }

/// <summary>A change of the application's memory pressure: the level it changed to.</summary>
public readonly struct MemoryPressureChange
{
    public MemoryPressureChange(MemoryPressure pressure) => Pressure = pressure;

    public MemoryPressure Pressure { get; }
}
