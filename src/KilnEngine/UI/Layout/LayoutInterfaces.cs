namespace KilnEngine;

/// <summary>
/// A component that reports layout sizes for its rectangle. The rebuild asks it to compute them,
/// children before parents, horizontal then vertical; a size below 0 means "no opinion".
/// </summary>
public interface ILayoutSource
{
    void ComputeHorizontalInput();
    void ComputeVerticalInput();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Sources of a higher priority override those of a lower one on the same object.</summary>
    int LayoutPriority { get; }
}

/// <summary>A component that places rectangles; the rebuild calls it parents before children, horizontal then vertical.</summary>
public interface ILayoutPlacer
{
    void PlaceHorizontal();
    void PlaceVertical();
}

/// <summary>A placer that places the children of its rectangle.</summary>
public interface ILayoutGroupPlacer : ILayoutPlacer { }

/// <summary>A placer that sizes its own rectangle; it runs before the object's group placers.</summary>
public interface ILayoutSelfPlacer : ILayoutPlacer { }

/// <summary>A component that can take its rectangle out of its parent's layout.</summary>
public interface ILayoutOptOut
{
    bool IgnoreLayout { get; }
}
