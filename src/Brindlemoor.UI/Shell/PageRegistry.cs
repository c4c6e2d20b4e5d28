using Brindlemoor.Engine;
using Brindlemoor.UI.Shell.Popups;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// The pages the families attach to the main screen by key: each root with the refresh that redraws
/// it, the callback run when it closes and whether a tap on its backdrop closes it. They are
/// registered with the popup coordinator in a fixed order once the scene is bound; a page attached
/// later is registered at once.
/// </summary>
public sealed class PageRegistry
{
    private readonly Dictionary<string, AttachedPage> _pages = new(StringComparer.Ordinal);
    private PopupCoordinator? _popups;

    /// <summary>A page root with its refresh and closed callback; no root detaches the key.</summary>
    public void Attach(string key, GameObject? root, Action? refresh, Action? closed = null, bool backdropCloses = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (root is null)
        {
            _pages.Remove(key);
            return;
        }

        _pages[key] = new AttachedPage(root, refresh, closed, backdropCloses);
        _popups?.Register(key, root, closed, backdropCloses);
    }

    /// <summary>A new coordinator: nothing is registered with it until <see cref="RegisterWith"/>.</summary>
    public void Forget() => _popups = null;

    /// <summary>The main screen's pages in their registration order, then every other page.</summary>
    public void RegisterWith(PopupCoordinator popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        foreach (var key in PageKeys.RegistrationOrder)
        {
            if (_pages.TryGetValue(key, out var page))
            {
                popups.Register(key, page.Root, page.Closed, page.BackdropCloses);
            }
        }

        foreach (var (key, page) in _pages)
        {
            if (!PageKeys.RegistrationOrder.Contains(key))
            {
                popups.Register(key, page.Root, page.Closed, page.BackdropCloses);
            }
        }

        _popups = popups;
    }

    public bool TryGet(string key, out AttachedPage page) =>
        _pages.TryGetValue(key, out page!) && GameObject.IsAlive(page.Root);

    /// <summary>Redraws the page when it is attached, asked or not.</summary>
    public void Refresh(string key)
    {
        if (TryGet(key, out var page))
        {
            page.Refresh?.Invoke();
        }
    }

    /// <summary>The throttled pass: the void warehouse when it is shown, then the first shown page in the fixed order and no other.</summary>
    public void RefreshOpen()
    {
        if (TryGet(PageKeys.VoidWarehouse, out var voidWarehouse) && voidWarehouse.Root.ActiveSelf)
        {
            voidWarehouse.Refresh?.Invoke();
        }

        // Indexed: a foreach over the read-only list would box its enumerator each pass.
        var order = PageKeys.RefreshOrder;
        for (var i = 0; i < order.Count; i++)
        {
            if (TryGet(order[i], out var page) && page.Root.ActiveSelf)
            {
                page.Refresh?.Invoke();
                return;
            }
        }
    }
}

/// <summary>A page root bound by a page family, as the registry holds it.</summary>
public sealed record AttachedPage(GameObject Root, Action? Refresh, Action? Closed, bool BackdropCloses);
