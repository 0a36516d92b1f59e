namespace Engine;

/// <summary>Marks components that receive pointer events.</summary>
public interface IEventSystemHandler
{
}

/// <summary>Called when a pointer goes down over the object (or a descendant without a handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Called, on the object that took the press, when that pointer goes up (wherever it is then).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Called when a pointer goes down and up over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
