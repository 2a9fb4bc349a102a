namespace Vantor.Engine.UI;

/// <summary>A push button: <see cref="onClick"/> fires on a click (press and release over it) or on Return while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
