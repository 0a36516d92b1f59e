using Engine;

public partial class Main : IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Full-screen pointer input; its main pointer drives aiming.</summary>
    public FullScreenInputHandler? inputHandler;

    /// <summary>The main pointer of the input handler; an idle pointer when there is none.</summary>
    private IPointer MainPointer => inputHandler != null ? inputHandler.MainPointer : idlePointer;

    private readonly Pointer idlePointer = new() { Id = FullScreenInputHandler.MainPointerId };

    /// <summary>Full-screen presses reach the root object; they go unchanged to the input handler.</summary>
    public void OnPointerDown(PointerEventData eventData) => inputHandler?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => inputHandler?.OnPointerUp(eventData);
}
