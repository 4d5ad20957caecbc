namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> on a left click (or a submit) while active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NonCloned] private readonly EngineEvent _onClick = new();

    public EngineEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            _onClick.Invoke();
        }
    }
}
