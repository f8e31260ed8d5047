namespace Tivoka.Engine;

/// <summary>
/// Supplies minimum, preferred and flexible sizes to layout groups and fitters; negative means
/// "not set". The highest <see cref="LayoutPriority"/> among an object's providers wins per value.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>An element that asks layout groups to skip it.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
