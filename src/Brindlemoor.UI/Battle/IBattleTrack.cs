namespace Brindlemoor.UI.Battle;

/// <summary>An attack animation playing on a skeleton, as the attack timing reads it.</summary>
public interface IBattleTrack
{
    /// <summary>False once its skeleton is gone.</summary>
    bool IsAlive { get; }

    /// <summary>Seconds played, at the entry's time scale.</summary>
    float TrackTime { get; }

    /// <summary>The animation's length in seconds.</summary>
    float AnimationEnd { get; }

    bool IsComplete { get; }

    /// <summary>The animation has at least one event timeline.</summary>
    bool HasEvent { get; }

    /// <summary>The first non-empty event raised on this entry has arrived.</summary>
    bool EventReceived { get; }

    /// <summary>That event's name and text, for the weapon point; empty before.</summary>
    string EventHint { get; }

    /// <summary>Stops listening for events.</summary>
    void Detach();
}
