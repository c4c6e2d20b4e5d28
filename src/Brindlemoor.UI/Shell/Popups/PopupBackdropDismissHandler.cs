using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Popups;

/// <summary>Turns a tap on a popup's own backdrop (not on its content) into a close.</summary>
public sealed class PopupBackdropDismissHandler : Behaviour, IPointerClickHandler
{
    private Action? _dismiss;

    public void Bind(Action? dismiss) => _dismiss = dismiss;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null)
        {
            return;
        }

        var hit = eventData.PointerCurrentRaycast.GameObject ?? eventData.PointerPressRaycast.GameObject;
        if (hit == GameObject)
        {
            _dismiss?.Invoke();
        }
    }
}
