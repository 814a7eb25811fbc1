namespace KilnEngine;

/// <summary>Base of the attributes that tell the content editor how to draw a stored field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
    /// <summary>Drawing order among several such attributes on one field.</summary>
    public int Order { get; set; }
}
