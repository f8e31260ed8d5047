namespace Tivoka.Engine;

/// <summary>A component told when a canvas group at or above it changed its interactable flag or was enabled or disabled.</summary>
internal interface ICanvasGroupListener
{
    void OnCanvasGroupChanged();
}
