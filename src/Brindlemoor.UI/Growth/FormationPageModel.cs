/*
 * Turns the game's formation state into what the formation page draws, and carries its clicks back
 * to the game. Slots, card, roster cells and skill cells are built as plain records of text,
 * colours and the click they stand for. The state held here is the selection, a class id or a pet
 * flag with its index, plus two optional callbacks that shorten names; the rest is read from the
 * game at each call, so a changed game shows only once the getters are called again. While the
 * abyss is active, slots show four fixed classes and deploying, moving and withdrawing do nothing.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Growth;

/// <summary>What a battle slot offers the selected class: deploy into it, move there, or only look.</summary>
public enum FormationSlotMode
{
    View = 0,
    Deploy = 1,
    Move = 2,
}

/// <summary>
/// Names the action a cell, slot or card button stands for. The getters only put the value into
/// their records; the change itself is made by the model's action methods, such as Deploy, MoveTo
/// or SelectPet.
/// </summary>
public enum FormationClick
{
    None = 0,
    Deploy = 1,
    Move = 2,
    SelectSlot = 3,
    SelectClass = 4,
    SelectPet = 5,
    Withdraw = 6,
    UnlockClass = 7,
    EquipPet = 8,
}

/// <summary>One battle slot: where it sits, its words and colours, its click and the figure in it (none hides it).</summary>
public readonly record struct FormationSlotVisual(
    bool Visible,
    TopLeftRect Rect,
    float LabelMinX,
    float LabelMaxX,
    string Label,
    Vector4 LabelColor,
    Vector4 ButtonColor,
    bool Interactable,
    FormationClick Click,
    string? ClassId,
    string? FigureClassId,
    float FigureScale,
    bool ShowLeft,
    bool ShowRight);

/// <summary>The card of the selected class or pet.</summary>
public sealed record FormationCard
{
    public string Heading { get; init; } = string.Empty;

    /// <summary>
    /// Hidden only on the card of a class without a mercenary, whose name line already says it is
    /// locked.
    /// </summary>
    public bool StatusVisible { get; init; } = true;

    public string Status { get; init; } = string.Empty;

    public string NameLine { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    public bool ActionVisible { get; init; }

    public bool ActionInteractable { get; init; }

    public string ActionLabel { get; init; } = string.Empty;

    public Vector4 ActionLabelColor { get; init; } = Vector4.One;

    /// <summary>
    /// Set when ActionLabel is a bare price, so the coin tells the reader what the number means.
    /// </summary>
    public bool CoinVisible { get; init; }

    /// <summary>
    /// The two insets are equal unless the coin shows; then GetClassCard uses 110 on the left and
    /// 34 on the right to keep the price clear of it.
    /// </summary>
    public float LabelInsetLeft { get; init; } = 18f;

    public float LabelInsetRight { get; init; } = 18f;

    /// <summary>
    /// Kept in step with ActionInteractable: each card that disables its button also sets None
    /// here, so a greyed button carries no action.
    /// </summary>
    public FormationClick Action { get; init; }

    public bool IsPet { get; init; }

    /// <summary>
    /// Stays -1 on a class card, just as ClassId stays empty on a pet card; check IsPet before
    /// using either.
    /// </summary>
    public int PetIndex { get; init; } = -1;

    public string ClassId { get; init; } = string.Empty;

    /// <summary>The class has no mercenary yet, or the pet is not owned: greyed.</summary>
    public bool Locked { get; init; }
}

/// <summary>A roster cell: class, appearance or pet.</summary>
public readonly record struct FormationRosterCell(
    string Text,
    Vector4 Color,
    bool Interactable,
    FormationClick Click,
    string? ClassId,
    int PetIndex,
    Vector4 PortraitTint);

/// <summary>A battle-skill cell: a class's active skill, a pet's effect or an empty place.</summary>
public readonly record struct FormationSkillCell(string Text, Vector4 Color, MercenarySkillConfig? Skill);

/// <summary>
/// The formation page's state and rules: the selected class or pet, the battle slots by mode, the
/// card, the roster and the skill cells, and the actions. Actions don't save: the gameplay scene's
/// one-second save writes them; a refused one leaves everything as it was.
/// </summary>
public sealed class FormationPageModel
{
    public const int MaxVisibleSkillButtons = 6;
    public const int PetCellCount = 8;
    public const int RoleCellCount = 8;
    /// <summary>
    /// One slot for each entry of AbyssClasses. Outside the abyss GetSlot hides index 3, so three
    /// remain.
    /// </summary>
    public const int SlotCount = 4;

    /// <summary>
    /// The position in this list is the slot index: entry 0 stands in slot 0 and so on.
    /// GetAbyssSlot indexes it without a range check, so the list must cover each slot index asked
    /// for in the abyss.
    /// </summary>
    public static readonly IReadOnlyList<(string Id, string Name)> AbyssClasses =
        [(ContentIds.Warrior, "战士"), (ContentIds.Priest, "牧师"), (ContentIds.Mage, "法师"), (ContentIds.Ranger, "游侠")];

    public static readonly Vector4 SlotLabelColor = new(1f, 0.94f, 0.78f, 1f);
    public static readonly Vector4 LockedSlotColor = new(0.40f, 0.36f, 0.32f, 0.78f);
    public static readonly Vector4 DeployColor = new(1f, 0.88f, 0.58f, 1f);
    public static readonly Vector4 MoveColor = new(0.92f, 0.84f, 0.68f, 1f);
    public static readonly Vector4 OwnSlotColor = new(1f, 0.83f, 0.46f, 1f);
    public static readonly Vector4 EmptySlotColor = new(0.76f, 0.70f, 0.62f, 1f);
    public static readonly Vector4 AbsentLabelColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Vector4 SelectedCellColor = new(1f, 0.78f, 0.34f, 1f);
    public static readonly Vector4 LockedCellColor = new(0.58f, 0.54f, 0.50f, 1f);
    public static readonly Vector4 EmptyCellColor = new(0.34f, 0.32f, 0.30f, 0.62f);
    public static readonly Vector4 OwnedPetColor = new(0.84f, 1f, 0.84f, 1f);
    public static readonly Vector4 MissingPetColor = new(0.52f, 0.49f, 0.46f, 1f);
    // The card's action sits on a bright gold button: its label is dark ink, dark green or wine red.
    public static readonly Vector4 ActionInk = new(0.227f, 0.141f, 0.094f, 1f);
    public static readonly Vector4 ActivePetLabelColor = new(0.1f, 0.3f, 0.08f, 1f);
    public static readonly Vector4 WaitingLabelColor = new(0.478f, 0.322f, 0.2f, 1f);
    public static readonly Vector4 ShortCoinsColor = new(0.557f, 0.173f, 0.173f, 1f);
    public static readonly Vector4 UnconfiguredSkillColor = new(0.48f, 0.44f, 0.48f, 1f);
    public static readonly Vector4 OwnedEffectColor = new(0.82f, 1f, 0.80f, 1f);
    public static readonly Vector4 MissingEffectColor = new(0.54f, 0.52f, 0.54f, 1f);
    public static readonly Vector4 EmptyEffectColor = new(0.46f, 0.43f, 0.45f, 1f);

    private static readonly Vector4 White = Vector4.One;

    private readonly BrindlemoorGame? _game;
    /// <summary>
    /// Used for its rules only: class order, skill rank and equipment bonus. It gets a selection
    /// object of its own, so what is selected here has to be passed in as arguments and does not
    /// touch the attribute page's selection.
    /// </summary>
    private readonly AttributePageModel _classes;

    /// <summary>
    /// A null game is accepted: slots and cells then come back blank or inert, and actions that
    /// need the game do nothing.
    /// </summary>
    public FormationPageModel(BrindlemoorGame? game)
    {
        _game = game;
        _classes = new AttributePageModel(game, new AttributeSelection());
    }

    /// <summary>
    /// Keeps its last value while a pet is selected, so test PetSelected before taking it as the
    /// current selection.
    /// </summary>
    public string SelectedClassId { get; set; } = ContentIds.Warrior;

    /// <summary>
    /// Cuts the card's name (plain, before its escaping) to end in "…" where it would push the level
    /// that follows it off the line; the page measures it against its text. Whole when unset.
    /// </summary>
    public Func<string, string, string>? FitCardName { get; set; }

    /// <summary>The same for a slot's name line, measured against slot <c>int</c>'s label; the name is alone on its line.</summary>
    public Func<int, string, string>? FitSlotName { get; set; }

    /// <summary>
    /// Decides which half of the selection counts. SelectClass and SelectPet set it together with
    /// the matching id or index; setting it alone can leave SelectedPetIndex at -1.
    /// </summary>
    public bool PetSelected { get; set; }

    public int SelectedPetIndex { get; set; } = -1;

    public BrindlemoorGame? Game => _game;

    private bool Abyss => _game?.State.AbyssActive == true;

    public List<MercenaryClassConfig> GetSortedClasses() => _classes.GetSortedClasses();

    /// <summary>The refresh's fallbacks: an empty class to the warrior, an unknown one to the first sorted class.</summary>
    public void NormalizeSelection()
    {
        // Runs before the database check, so the warrior put in here is itself checked: if the
        // database lacks that class too, the first sorted class takes its place.
        if (!PetSelected && string.IsNullOrEmpty(SelectedClassId))
        {
            SelectedClassId = ContentIds.Warrior;
        }

        if (!PetSelected && _game is not null && !_game.Database.MercenaryClasses.ContainsKey(SelectedClassId))
        {
            var sorted = GetSortedClasses();
            // An empty class list leaves only the warrior id, which then has no config;
            // GetClassCard copes by showing the id as heading.
            SelectedClassId = sorted.Count > 0 ? sorted[0].Id : ContentIds.Warrior;
        }
    }

    /// <summary>
    /// Null for a selected pet, for a missing game and for a class not hired yet. A non-null result
    /// therefore proves that the game exists, which is what the "_game!" in the actions relies on.
    /// </summary>
    public MercenaryState? SelectedMercenary => PetSelected ? null : _game?.FindMercenaryByClassId(SelectedClassId);

    public FormationSlotMode GetMode()
    {
        var m = SelectedMercenary;
        if (m is null || _game is null)
        {
            return FormationSlotMode.View;
        }

        // Being in a slot is tested before the cooldown, so a deployed mercenary can be moved
        // whatever its cooldown says.
        if (_game.GetFormationSlotIndex(m.Id) >= 0)
        {
            return FormationSlotMode.Move;
        }

        return _game.GetFormationCooldownRemaining(m.Id) <= 0f ? FormationSlotMode.Deploy : FormationSlotMode.View;
    }

    /// <summary>
    /// Checks run from strongest to weakest: abyss, locked slot, deploy, move, empty, occupied. The
    /// first that fits sets label and click, so changing their order changes what a click does.
    /// </summary>
    public FormationSlotVisual GetSlot(int i)
    {
        var abyss = Abyss;
        // Slots step by width plus gap. Outside the abyss slot 2 starts at 40 + 560 = 600 and ends
        // at 852; in the abyss slot 3 starts at 8 + 666 = 674 and ends at 884.
        var rect = abyss ? new TopLeftRect(8f + (222f * i), 0f, 210f, 270f) : new TopLeftRect(40f + (280f * i), 0f, 252f, 270f);
        // The inert base that later branches change with "with"; a field they leave out keeps its
        // value here, such as no click and no arrows.
        var visual = new FormationSlotVisual(abyss || i < 3, rect, abyss ? 0.04f : 0.23f, abyss ? 0.96f : 0.77f,
            string.Empty, SlotLabelColor, White, false, FormationClick.None, null, null, 0f, false, false);
        if (_game is null || (!abyss && i >= 3))
        {
            return visual;
        }

        var number = Number(i + 1) + "号位\n";
        // Leaves before the unlocked count and the mode are read, as neither matters for the fixed
        // abyss line-up.
        if (abyss)
        {
            return GetAbyssSlot(i, visual);
        }

        var count = _game.GetUnlockedFormationSlotCount();
        if (i >= count)
        {
            return visual with { Label = number + "天赋未解锁", ButtonColor = LockedSlotColor };
        }

        var s = _game.GetFormationSlotMercenary(i);
        if (s is not null)
        {
            // Set before the label is chosen, so the figure and its arrows stay visible in deploy
            // and move mode too. Arrows point only at unlocked neighbours: with three unlocked
            // slots, slot 0 shows right, slot 1 both and slot 2 left.
            visual = visual with { FigureClassId = s.ClassId, FigureScale = 1.55f, ShowLeft = i > 0, ShowRight = i + 1 < count };
        }

        var m = SelectedMercenary;
        var mode = GetMode();
        var mSlot = m is null ? -1 : _game.GetFormationSlotIndex(m.Id);
        // Offered on each unlocked slot, occupied or not; the label then replaces the occupant's
        // name while the figure still shows who stands there.
        if (mode == FormationSlotMode.Deploy)
        {
            return visual with { Label = number + "点击部署", ButtonColor = DeployColor, Interactable = true, Click = FormationClick.Deploy };
        }

        // The mercenary's own slot is left out, since moving there would change nothing; it falls
        // through to the name branch and gets the highlight.
        if (mode == FormationSlotMode.Move && i != mSlot)
        {
            return visual with { Label = number + (s is null ? "移至这里" : "点击换位"), ButtonColor = MoveColor, Interactable = true, Click = FormationClick.Move };
        }

        if (s is null)
        {
            return visual with { Label = number + "空位", ButtonColor = EmptySlotColor };
        }

        var name = s.DisplayName ?? string.Empty;
        // The name is shortened first and escaped afterwards, so the cut cannot land inside an
        // escape. Without a callback, or when it returns null, the full name is used.
        var label = number + Shell.UiText.Name(FitSlotName?.Invoke(i, name) ?? name);
        // The selected mercenary's own slot is highlighted but not clickable; a slot held by
        // someone else selects its occupant.
        return m is not null && string.Equals(s.Id, m.Id, StringComparison.Ordinal)
            ? visual with { Label = label, ButtonColor = OwnSlotColor }
            : visual with { Label = label, Interactable = true, Click = FormationClick.SelectSlot, ClassId = s.ClassId };
    }

    public FormationCard GetCard()
    {
        if (_game is null)
        {
            return new FormationCard();
        }

        return PetSelected ? GetPetCard(SelectedPetIndex) : GetClassCard();
    }

    public FormationRosterCell GetRoleCell(int j, IReadOnlyList<MercenaryClassConfig> classes)
    {
        ArgumentNullException.ThrowIfNull(classes);
        // Places past the end of the class list become inert filler, so the roster can have more
        // cells than there are classes.
        if (_game is null || j >= classes.Count)
        {
            return new FormationRosterCell(string.Empty, EmptyCellColor, false, FormationClick.None, null, -1, White);
        }

        var c = classes[j];
        var m = _game.FindMercenaryByClassId(c.Id);
        var selected = !PetSelected && string.Equals(c.Id, SelectedClassId, StringComparison.Ordinal);
        string status;
        if (m is null)
        {
            status = "解锁 " + Number(_game.GetMercenaryUnlockCost(c.Id));
        }
        else if (_game.GetFormationSlotIndex(m.Id) is var slot and >= 0)
        {
            // Slot indexes start at 0 but are shown from 1: index 0 reads "1号位".
            status = Number(slot + 1) + "号位";
        }
        else
        {
            var cooldown = _game.GetFormationCooldownRemaining(m.Id);
            status = cooldown > 0f ? Number(Ceiling(cooldown)) + "秒" : "可部署";
        }

        // Selection wins over the locked colour, so a selected class that is not hired is told
        // apart only by its "解锁" price.
        var color = selected ? SelectedCellColor : m is null ? LockedCellColor : White;
        return new FormationRosterCell(c.DisplayName + "\n" + status, color, true, FormationClick.SelectClass, c.Id, -1, White);
    }

    /// <summary>
    /// Only index 0 is owned; other indexes get the unopened look. Neither cell carries a click.
    /// </summary>
    public static FormationRosterCell GetSkinCell(int index) => index == 0
        ? new FormationRosterCell("默认\n已拥有", new Vector4(0.88f, 1f, 0.82f, 1f), true, FormationClick.None, null, -1, White)
        : new FormationRosterCell("像素\n未开放", new Vector4(0.46f, 0.44f, 0.42f, 1f), false, FormationClick.None, null, -1, White);

    public FormationRosterCell GetPetCell(int k)
    {
        // Cells past the catalog's pets are fillers. They keep k as PetIndex but have no click, so
        // they cannot become the selection.
        if (_game is null || k >= PetCatalog.PetCount)
        {
            return new FormationRosterCell("空宠位\n未开放", EmptyCellColor, false, FormationClick.None, null, k, White);
        }

        var owned = _game.IsFormationPetUnlocked(k);
        var equipped = owned && _game.GetEquippedFormationPetIndex() == k;
        var selected = PetSelected && SelectedPetIndex == k;
        var color = selected ? SelectedCellColor : owned ? OwnedPetColor : MissingPetColor;
        // Only pets not owned are darkened: 0.46 normally and 0.72 when selected, so a selected
        // portrait is easier to see. Owned ones keep their full colours.
        var grey = selected ? 0.72f : 0.46f;
        var tint = owned ? White : new Vector4(grey, grey, grey, 1f);
        return new FormationRosterCell(GetPetName(k) + "\n" + (equipped ? "出战中" : owned ? "已获得" : "未获得"), color, true, FormationClick.SelectPet, null, k, tint);
    }

    public FormationSkillCell GetSkillCell(int i)
    {
        if (_game is null)
        {
            return new FormationSkillCell("待配置", UnconfiguredSkillColor, null);
        }

        if (PetSelected)
        {
            var owned = _game.IsFormationPetUnlocked(SelectedPetIndex);
            var texts = GetPetEffects(SelectedPetIndex);
            // Pets fill cells with effect texts and no skill, so Skill is null here; cells beyond
            // the last effect stay blank, unlike a class's, which read "待配置".
            return i < texts.Count
                ? new FormationSkillCell(texts[i], owned ? OwnedEffectColor : MissingEffectColor, null)
                : new FormationSkillCell(string.Empty, EmptyEffectColor, null);
        }

        var skills = _game.GetActiveSkillsForClass(SelectedClassId);
        if (i >= skills.Count)
        {
            return new FormationSkillCell("待配置", UnconfiguredSkillColor, null);
        }

        var skill = skills[i];
        var m = _game.FindMercenaryByClassId(SelectedClassId);
        var rank = _classes.GetRank(m, skill);
        // Brightness shows progress: 0.5 for a class not hired, 0.58 for a hired one with the
        // skill at rank 0, and full from there on.
        var g = m is null ? 0.5f : rank == 0 ? 0.58f : 1f;
        var text = skill.DisplayName + "\n" + SkillTexts.FormatSkillRank(rank, _game.GetSkillMaxRank(skill), _classes.GetEquipmentSkillLevelBonus(m, skill));
        return new FormationSkillCell(text, new Vector4(g, g, g, 1f), skill);
    }

    public string GetPetName(int index) => PetCatalog.GetDefinition(index)?.DisplayName ?? "空宠位";

    public string GetPetDescription(int index) => PetCatalog.GetDefinition(index)?.Description ?? "尚未开放。";

    public string GetPetSource(int index) => _game?.GetPetUnlockSource(index) ?? "尚未开放。";

    /// <summary>
    /// An index without a definition gives one "尚未开放" entry, not an empty list, so the first skill
    /// cell still has something to say.
    /// </summary>
    public IReadOnlyList<string> GetPetEffects(int index) =>
        PetCatalog.GetDefinition(index) is { } pet ? [.. pet.Effects.Select(static e => e.GetDisplayText())] : ["尚未开放"];

    public static string GetPetPortraitResourceName(int index) => PetCatalog.GetDefinition(index)?.PortraitResourceName ?? string.Empty;

    public void SelectClass(string classId)
    {
        SelectedClassId = classId;
        PetSelected = false;
        SelectedPetIndex = -1;
    }

    /// <summary>
    /// Leaves SelectedClassId alone; the getters ignore it while PetSelected is true.
    /// </summary>
    public void SelectPet(int index)
    {
        PetSelected = true;
        SelectedPetIndex = index;
    }

    /// <summary>Deploys the selected class into the slot; true when the page should refresh (on success only).</summary>
    public bool Deploy(int slot) =>
        !Abyss && SelectedMercenary is { } m && _game!.DeployMercenaryToSlot(m.Id, slot);

    /// <summary>Moves the selected class's mercenary to the slot, swapping with whoever is there.</summary>
    public void MoveTo(int slot)
    {
        // An undeployed mercenary has index -1 and is ignored, as is a move onto its own slot, so
        // the swap gets two different slots.
        if (!Abyss && SelectedMercenary is { } m && _game!.GetFormationSlotIndex(m.Id) is var from and >= 0 && from != slot)
        {
            _game.SwapFormationSlots(from, slot);
        }
    }

    public void MoveOneStep(int slot, int direction)
    {
        // The occupant is taken before the move, because afterwards the slot may hold someone else
        // or nobody.
        if (Abyss || _game?.GetFormationSlotMercenary(slot) is not { } s)
        {
            return;
        }

        // Direction is reduced to one step: a negative value moves left, zero or more moves right.
        // On success the selection follows the mercenary that moved; a refused move leaves it
        // unchanged.
        if (_game.MoveFormationSlot(slot, direction < 0 ? -1 : 1))
        {
            SelectClass(s.ClassId);
        }
    }

    /// <summary>
    /// An empty slot keeps the current selection.
    /// </summary>
    public void SelectSlot(int slot)
    {
        if (_game?.GetFormationSlotMercenary(slot) is { } s)
        {
            SelectClass(s.ClassId);
        }
    }

    public void Withdraw()
    {
        if (!Abyss && SelectedMercenary is { } m && _game!.GetFormationSlotIndex(m.Id) is var slot and >= 0)
        {
            _game.WithdrawFormationSlot(slot);
        }
    }

    /// <summary>True when the class was hired now.</summary>
    public bool UnlockSelectedClass() =>
        !PetSelected && !string.IsNullOrEmpty(SelectedClassId) && _game is not null && _game.FindMercenaryByClassId(SelectedClassId) is null
        && _game.UnlockMercenaryClass(SelectedClassId);

    /// <summary>True when the page should refresh (on success only).</summary>
    public bool EquipSelectedPet() => PetSelected && _game?.TryEquipFormationPet(SelectedPetIndex) == true;

    /// <summary>
    /// Clickable in each state, so that a class still to be hired can be selected and its card
    /// opened. The click selects the class, not the slot, since the slot may have no mercenary
    /// behind it.
    /// </summary>
    private FormationSlotVisual GetAbyssSlot(int i, FormationSlotVisual visual)
    {
        var (classId, name) = AbyssClasses[i];
        var m = _game!.FindMercenaryByClassId(classId);
        // Covers both a class not hired and one below level 100: at 99 the slot is greyed with no
        // figure, at 100 it shows the figure. The label still tells the two cases apart.
        var absent = m is null || m.Level < 100;
        var selected = !PetSelected && string.Equals(classId, SelectedClassId, StringComparison.Ordinal);
        return visual with
        {
            Label = name + "\n" + (m is null ? "未解锁" : m.Level < 100 ? "未满100级" : "已上阵"),
            LabelColor = absent ? AbsentLabelColor : SlotLabelColor,
            ButtonColor = absent ? LockedSlotColor : selected ? OwnSlotColor : White,
            Interactable = true,
            Click = FormationClick.SelectClass,
            ClassId = classId,
            FigureClassId = absent ? null : classId,
            FigureScale = 1.3f,
        };
    }

    /// <summary>
    /// For a pet not owned, the text on how to get it replaces both status and description, and the
    /// button is hidden. An owned pet can be equipped unless it is already the active one, when the
    /// button stays visible but disabled.
    /// </summary>
    private FormationCard GetPetCard(int p)
    {
        var name = GetPetName(p);
        var owned = _game!.IsFormationPetUnlocked(p);
        var active = owned && _game.GetEquippedFormationPetIndex() == p;
        return new FormationCard
        {
            Heading = "宠物",
            Status = !owned ? GetPetSource(p) : active ? "当前出战" : "已获得 · 可设为出战",
            Description = name + "\n" + (owned ? GetPetDescription(p) : GetPetSource(p)),
            NameLine = owned ? name : name + " · 未获得",
            ActionVisible = owned,
            ActionInteractable = owned && !active,
            ActionLabel = active ? "当前出战" : "设为出战",
            ActionLabelColor = active ? ActivePetLabelColor : ActionInk,
            Action = owned && !active ? FormationClick.EquipPet : FormationClick.None,
            IsPet = true,
            PetIndex = p,
            Locked = !owned,
        };
    }

    /// <summary>
    /// Builds one of two cards: the price offer for a class without a mercenary, or the status card
    /// of a hired one.
    /// </summary>
    private FormationCard GetClassCard()
    {
        var game = _game!;
        // May be null for an id the database lacks; the id then serves as heading and a general
        // text as description.
        var config = game.Database.MercenaryClasses.GetValueOrDefault(SelectedClassId);
        var heading = config?.DisplayName ?? SelectedClassId;
        var m = game.FindMercenaryByClassId(SelectedClassId);
        if (m is null)
        {
            var cost = game.GetMercenaryUnlockCost(SelectedClassId);
            // Holding exactly the price is enough. When coins fall short, the button still shows
            // the price, in red and without an action.
            var affordable = game.State.Coins >= cost;
            return new FormationCard
            {
                Heading = heading,
                StatusVisible = false,
                NameLine = heading + " · 未解锁",
                Description = string.IsNullOrEmpty(config?.Description) ? "解锁后可部署该角色参与自动战斗。" : config.Description,
                ActionVisible = true,
                ActionInteractable = affordable,
                ActionLabel = Number(cost),
                ActionLabelColor = affordable ? ActionInk : ShortCoinsColor,
                CoinVisible = true,
                LabelInsetLeft = 110f,
                LabelInsetRight = 34f,
                Action = affordable ? FormationClick.UnlockClass : FormationClick.None,
                ClassId = SelectedClassId,
                Locked = true,
            };
        }

        var slot = game.GetFormationSlotIndex(m.Id);
        var cooldown = game.GetFormationCooldownRemaining(m.Id);
        // Matters only for a mercenary outside the slots. The small threshold keeps a leftover of
        // 0.0005 seconds from being rounded up and shown as "1秒".
        var waiting = slot < 0 && cooldown > 0.001f;
        // The last deployed member cannot be withdrawn from the card: with one member the button
        // is disabled and explains why, with two it works. In the abyss the button is hidden
        // altogether.
        var withdrawable = slot >= 0 && !Abyss && game.GetFormationMembers().Count > 1;
        var seconds = Number(Ceiling(cooldown));
        var level = "  Lv." + Number(m.Level);
        // The abyss is tested first because slot and cooldown have no say in its line-up, where
        // level 100 decides.
        string status = Abyss ? (m.Level < 100 ? "深渊远征 · 满100级后自动上阵" : "深渊远征 · 自动上阵")
            : waiting ? "待命中 · " + seconds + "秒后可重新部署"
            : slot < 0 ? "待命中 · 可选择上方空位部署"
            : "当前位于 " + Number(slot + 1) + " 号出战位";
        // The button shows for a deployed or a cooling-down mercenary; one that is ready has none,
        // as deploying is done by clicking a slot. The level text is handed to FitCardName so that
        // the name is cut to leave room for it, then appended uncut.
        return new FormationCard
        {
            Heading = heading,
            Status = status,
            NameLine = Shell.UiText.Name(FitCardName?.Invoke(m.DisplayName ?? string.Empty, level) ?? m.DisplayName) + level,
            Description = string.IsNullOrEmpty(config?.Description) ? "适合派往史莱姆地图进行自动战斗。" : config.Description,
            ActionVisible = !Abyss && (slot >= 0 || waiting),
            ActionInteractable = withdrawable,
            ActionLabel = waiting ? "重新部署冷却  " + seconds + "秒" : withdrawable ? "撤下编队" : "至少保留1名出战角色",
            ActionLabelColor = withdrawable ? ActionInk : WaitingLabelColor,
            Action = withdrawable ? FormationClick.Withdraw : FormationClick.None,
            ClassId = SelectedClassId,
        };
    }

    /// <summary>
    /// Rounds up so that a running countdown does not read 0: 0.2 gives 1, 2.0 gives 2 and 2.1
    /// gives 3.
    /// </summary>
    private static int Ceiling(float seconds) => (int)MathF.Ceiling(seconds);

    /// <summary>
    /// The fixed culture keeps numbers the same on each machine, whatever its regional settings.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
