namespace Tivoka.Engine;

/// <summary>
/// Drives rectangles during the layout rebuild: all horizontal work first, then vertical, so a
/// controller sees final widths before it sets heights.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that drives its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that drives its own rectangle; it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
