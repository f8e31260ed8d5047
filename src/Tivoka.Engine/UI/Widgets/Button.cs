namespace Tivoka.Engine;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when pressed and released over it (a drag taken
/// by a scroll view cancels the click), or when Enter is pressed while it is selected. A button that
/// is not interactable raises nothing but still blocks the pointer.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
