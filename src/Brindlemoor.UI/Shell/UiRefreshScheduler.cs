namespace Brindlemoor.UI.Shell;

/// <summary>
/// Throttles the main view's two refresh passes (static texts and the open popup). Overdue time is
/// dropped, not carried: after a long frame one refresh fires and the next is a whole interval away.
/// </summary>
public sealed class UiRefreshScheduler
{
    private readonly float _staticInterval;
    private readonly float _popupInterval;
    private float _staticRemaining;
    private float _popupRemaining;

    public UiRefreshScheduler(float staticUpdatesPerSecond, float popupUpdatesPerSecond)
    {
        _staticInterval = 1f / MathF.Max(staticUpdatesPerSecond, 1f);
        _popupInterval = 1f / MathF.Max(popupUpdatesPerSecond, 1f);
    }

    public float StaticInterval => _staticInterval;

    public float PopupInterval => _popupInterval;

    public void Advance(float deltaTime)
    {
        var dt = deltaTime > 0f ? deltaTime : 0f;
        _staticRemaining -= dt;
        _popupRemaining -= dt;
    }

    public bool ConsumeStaticRefresh() => Consume(ref _staticRemaining, _staticInterval);

    public bool ConsumePopupRefresh() => Consume(ref _popupRemaining, _popupInterval);

    public void ForceAll()
    {
        _staticRemaining = 0f;
        _popupRemaining = 0f;
    }

    private static bool Consume(ref float remaining, float interval)
    {
        if (remaining > 0f)
        {
            return false;
        }

        remaining = interval;
        return true;
    }
}
