using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Popups;

/// <summary>
/// Turns a tap on a popup's own backdrop (not on its content) into a close; the back key closes the
/// popup the same way unless told otherwise (<see cref="BackKeyClose"/>).
/// </summary>
public sealed class PopupBackdropDismissHandler : Behaviour, IPointerClickHandler, IBackKeyLayer
{
    private Action? _dismiss;
    private Action? _backKey;
    private bool _backKeySet;

    /// <summary>What the back key does: the backdrop's close unless set; null leaves the popup open.</summary>
    public Action? BackKeyClose
    {
        get => _backKeySet ? _backKey : _dismiss;
        set
        {
            _backKey = value;
            _backKeySet = true;
        }
    }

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
