namespace KilnEngine;

/// <summary>How much memory the application uses, as the platform grades it.</summary>
public enum ApplicationMemoryUsage { Unknown = 0, Low = 1, Medium = 2, High = 3, Critical = 4 }

/// <summary>A change of the application's memory usage level.</summary>
public readonly struct ApplicationMemoryUsageChange
{
    public ApplicationMemoryUsageChange(ApplicationMemoryUsage memoryUsage) => MemoryUsage = memoryUsage;

    public ApplicationMemoryUsage MemoryUsage { get; }
}
