using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Popups;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The red dots on the main menu's entries: the menu's while a drink on the menu can be upgraded,
/// the attribute entry's while the starter has skill points to spend. A dot destroyed elsewhere
/// leaves its list at the next refresh.
/// </summary>
public sealed class EntryRedDotPresenter
{
    private static readonly Vector2 EntryRedDotOffset = new(-30f, -35f);

    private readonly Func<BrindlemoorGame?> _game;
    private readonly List<GameObject> _menuUpgrade = [];
    private readonly List<GameObject> _attributeEntry = [];

    /// <param name="game">The game the dots read; none before the screen initialises.</param>
    public EntryRedDotPresenter(Func<BrindlemoorGame?> game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
    }

    public IReadOnlyList<GameObject> MenuUpgrade => _menuUpgrade;

    public IReadOnlyList<GameObject> AttributeEntry => _attributeEntry;

    /// <summary>Forgets the dots bound before, for a binding that runs again.</summary>
    public void Clear()
    {
        _menuUpgrade.Clear();
        _attributeEntry.Clear();
    }

    public void RegisterMenuUpgrade(Button? button) => Add(_menuUpgrade, MenuPopupView.EnsureUpgradeRedDot(button, EntryRedDotOffset));

    public void RegisterAttributeEntry(Button? button) => Add(_attributeEntry, MenuPopupView.EnsureRedDot(button, ShellNames.AttributeRedDot, EntryRedDotOffset));

    public void RefreshMenuUpgrade() => Refresh(_menuUpgrade, _game()?.HasUpgradeableMenuDrink() == true);

    public void RefreshAttributeEntry() => Refresh(_attributeEntry, _game()?.HasUnusedSkillPoints() == true);

    private static void Add(List<GameObject> dots, GameObject? dot)
    {
        if (dot is not null && !dots.Contains(dot))
        {
            dots.Add(dot);
        }
    }

    private static void Refresh(List<GameObject> dots, bool visible)
    {
        for (var i = dots.Count - 1; i >= 0; i--)
        {
            var dot = dots[i];
            if (!GameObject.IsAlive(dot) || dot.IsDestroyPending)
            {
                dots.RemoveAt(i);
            }
            else if (dot.ActiveSelf != visible)
            {
                dot.SetActive(visible);
            }
        }
    }
}
