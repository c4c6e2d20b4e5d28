using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Shell.Popups;

/// <summary>
/// The one registry of the gameplay screen's popups and pages. Each root is registered under a key
/// and from then on opened, pushed, toggled and closed by key; one stack of open keys, the top last.
/// Opening plays the open cue, closing the close cue and then the key's closed callback.
/// </summary>
public sealed class PopupCoordinator
{
    private const float MinimumBackdropAlpha = 0.1f;
    private const float DefaultBackdropAlpha = 0.55f;

    private readonly Dictionary<string, GameObject> _roots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action?> _closedCallbacks = new(StringComparer.Ordinal);
    private readonly List<string> _stack = [];

    /// <summary>The top of the stack, none when nothing is open.</summary>
    public string? ActiveKey => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>Registers (or re-registers, hiding it silently) a popup root; it starts hidden.</summary>
    public void Register(string? key, GameObject? root, Action? closedCallback, bool dismissOnBackdrop)
    {
        if (string.IsNullOrEmpty(key) || root is null)
        {
            return;
        }

        _roots[key] = root;
        _closedCallbacks[key] = closedCallback;
        _stack.Remove(key);
        if (root.GetComponent<Image>() is { } backdrop)
        {
            backdrop.RaycastTarget = true;
            if (backdrop.Color.A < MinimumBackdropAlpha)
            {
                backdrop.Color = backdrop.Color.WithAlpha(DefaultBackdropAlpha);
            }
        }

        DisableTransparentFullscreenBlockers(root);

        // A page holds still far more than it moves: the renderer may keep what it draws (its
        // backdrop apart, which the screen under it shows through).
        _ = root.GetComponent<RetainedLayer>() ?? root.AddComponent<RetainedLayer>();
        var handler = root.GetComponent<PopupBackdropDismissHandler>() ?? root.AddComponent<PopupBackdropDismissHandler>();
        handler.Bind(dismissOnBackdrop ? () =>
        {
            if (ActiveKey == key)
            {
                CloseTop();
            }
        }
        : null);

        // The back key closes the popup it finds on top wherever it stands in the stack; one the
        // backdrop can't close waits for its own buttons.
        handler.BackKeyClose = dismissOnBackdrop ? () => Close(key) : null;
        root.SetActive(false);
    }

    /// <summary>Closes every popup, then shows this one alone.</summary>
    public bool Open(string? key)
    {
        if (!TryGetRoot(key, out var root))
        {
            return false;
        }

        CloseAll();
        return ShowOnTop(key!, root);
    }

    /// <summary>Closes the popup when it is on top and shown; otherwise opens it alone. True only when it opened.</summary>
    public bool Toggle(string? key)
    {
        if (!TryGetRoot(key, out var root))
        {
            return false;
        }

        if (ActiveKey == key && root.ActiveSelf)
        {
            CloseTop();
            return false;
        }

        CloseAll();
        return ShowOnTop(key!, root);
    }

    /// <summary>Shows this popup over those already open, which stay open.</summary>
    public bool Push(string? key)
    {
        if (!TryGetRoot(key, out var root))
        {
            return false;
        }

        _stack.Remove(key!);
        return ShowOnTop(key!, root);
    }

    /// <summary>Hides one popup wherever it is in the stack; the callback runs after it is hidden and off the stack.</summary>
    public bool Close(string? key)
    {
        if (string.IsNullOrEmpty(key) || !_roots.TryGetValue(key, out var root))
        {
            return false;
        }

        var wasStacked = _stack.Remove(key);
        if (GameObject.IsAlive(root) && root.ActiveSelf)
        {
            root.SetActive(false);
        }
        else if (!wasStacked)
        {
            return false;
        }

        BrindlemoorAudio.PlayPopupClose();
        _closedCallbacks.GetValueOrDefault(key)?.Invoke();
        return true;
    }

    public bool CloseTop() => ActiveKey is { } top && Close(top);

    /// <summary>Closes the stack from the top (sounds and callbacks), then hides any registered root still shown, silently.</summary>
    public void CloseAll()
    {
        while (_stack.Count > 0)
        {
            CloseTop();
        }

        foreach (var root in _roots.Values)
        {
            if (GameObject.IsAlive(root) && root.ActiveSelf)
            {
                root.SetActive(false);
            }
        }
    }

    public bool IsOpen(string? key) =>
        TryGetRoot(key, out var root) && root.ActiveSelf && _stack.Contains(key!);

    internal bool ShowOnTop(string key, GameObject root)
    {
        _stack.Add(key);
        root.Transform.SetAsLastSibling();
        root.SetActive(true);
        BrindlemoorAudio.PlayPopupOpen();
        return true;
    }

    /// <summary>
    /// An invisible child filling the root (no picture, no control) would swallow the taps meant for
    /// the backdrop; it stops catching them. Only direct children are looked at.
    /// </summary>
    internal static void DisableTransparentFullscreenBlockers(GameObject root)
    {
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (Vector2.DistanceSquared(child.AnchorMin, Vector2.Zero) <= 0.0001f
                && Vector2.DistanceSquared(child.AnchorMax, Vector2.One) <= 0.0001f
                && child.OffsetMin.LengthSquared() <= 0.01f
                && child.OffsetMax.LengthSquared() <= 0.01f
                && child.GameObject.GetComponent<Image>() is { RaycastTarget: true, Sprite: null } image
                && image.Color.A <= 0.001f
                && child.GameObject.GetComponent<Selectable>() is null)
            {
                image.RaycastTarget = false;
            }
        }
    }

    private bool TryGetRoot(string? key, out GameObject root)
    {
        if (!string.IsNullOrEmpty(key) && _roots.TryGetValue(key, out root!) && GameObject.IsAlive(root))
        {
            return true;
        }

        root = null!;
        return false;
    }
}
