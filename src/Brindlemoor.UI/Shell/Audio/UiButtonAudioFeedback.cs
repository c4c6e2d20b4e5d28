using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Audio;

/// <summary>Plays the click cue for its button, at most once a frame and only while the button is interactable.</summary>
public sealed class UiButtonAudioFeedback : Behaviour, IPointerClickHandler
{
    private int _lastPlayedFrame = -1;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || eventData.Button == PointerButton.Left)
        {
            PlayIfInteractable();
        }
    }

    /// <summary>The button was submitted (a key press on the selected button).</summary>
    public void OnSubmit() => PlayIfInteractable();

    private void PlayIfInteractable()
    {
        var frame = GameObject.World.Time.FrameCount;
        if (frame == _lastPlayedFrame || GetComponent<Selectable>() is not { } control || !control.IsInteractable())
        {
            return;
        }

        _lastPlayedFrame = frame;
        BrindlemoorAudio.PlayButtonClick();
    }
}
