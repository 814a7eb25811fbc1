namespace KilnEngine;

/// <summary>Gives its rectangle layout sizes of its own (a value below 0 leaves that size to others), or takes it out of the layout.</summary>
[ContentType("KilnEngine.LayoutElement")]
public class LayoutElement : UIBehaviour, ILayoutSource, ILayoutOptOut
{
    [Stored] bool ignoreLayout;
    [Stored] float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    [Stored] int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    public void ComputeHorizontalInput() { }
    public void ComputeVerticalInput() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkParent();
    }

    // The parent's layout reads these sizes: it is the one to rebuild.
    void MarkParent()
    {
        if (IsDestroyed || !IsActive()) return;
        LayoutRebuild.Mark(RectTransform);
    }

    protected internal override void OnEnable() => MarkParent();

    protected internal override void OnDisable()
    {
        if (!IsDestroyed) LayoutRebuild.Mark(RectTransform);
    }
}
