namespace Brindlemoor.Runtime.Community;

/// <summary>What the interface does with a running community invite: the player's taps and the window's focus.</summary>
public interface ICommunityInvite
{
    bool CanOffer { get; }

    void Advance(double seconds);

    void Dismiss();

    bool BeginVisit();

    void CancelVisit();

    void SetForeground(bool foreground);

    bool TryClaim();
}
