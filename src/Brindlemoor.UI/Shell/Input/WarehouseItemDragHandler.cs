using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Input;

/// <summary>
/// Drags an item from one warehouse cell onto another. The cell stays put and dims while dragged; the
/// page performs the move through the drop action. The touch that starts a drag must not also
/// select the item, so the cell's click is ignored in that frame and the next.
/// </summary>
public sealed class WarehouseItemDragHandler : Behaviour, IBeginDragHandler, IDragHandler, IDropHandler, IEndDragHandler
{
    private const float DraggedAlpha = 0.55f;

    private int _slotIndex;
    private bool _canDrag;
    private bool _canReceiveDrop;
    private bool _dragging;
    private int _suppressClickThroughFrame = -1;
    private Action<int, int>? _dropAction;
    private CanvasGroup? _canvasGroup;

    public int SlotIndex => _slotIndex;

    public bool IsDragging => _dragging;

    public void Configure(int slotIndex, bool canDrag, bool canReceiveDrop, Action<int, int>? dropAction)
    {
        _slotIndex = slotIndex;
        _canDrag = canDrag;
        _canReceiveDrop = canReceiveDrop;
        _dropAction = dropAction;
    }

    public bool ShouldSuppressClick() => GameObject.World.Time.FrameCount <= _suppressClickThroughFrame;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || !_canDrag || eventData.Button != PointerButton.Left)
        {
            return;
        }

        _dragging = true;
        _suppressClickThroughFrame = GameObject.World.Time.FrameCount + 1;
        _canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _canvasGroup.Alpha = DraggedAlpha;
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (eventData is null || !_canReceiveDrop || eventData.PointerDrag is not { } dragged)
        {
            return;
        }

        if (dragged.GetComponentInParent<WarehouseItemDragHandler>(includeInactive: true) is { } source)
        {
            source.DropOn(_slotIndex);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 1f;
        }
    }

    /// <summary>While dragging, hands (own slot, target slot) to the drop action.</summary>
    public void DropOn(int targetSlotIndex)
    {
        if (_dragging)
        {
            _dropAction?.Invoke(_slotIndex, targetSlotIndex);
        }
    }
}
