/*
 * Checks the formation page model against a live game: which slot mode applies, what the slots,
 * card, roster and pet cells show, and what the actions change. Tests prepare the game state
 * directly, with coins, talent levels, cooldowns or cleared stages, then select a class or pet and
 * read the model again. The selected class or pet decides the mode and the card, so a selection
 * has to come before the reads that depend on it. Slot indexes count from 0, while the labels
 * count from 1.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;

namespace Brindlemoor.UI.Tests.Growth;

/// <summary>The formation page's modes, slots, card, roster and actions over a starter game with the warrior deployed.</summary>
public sealed class FormationPageModelTests
{
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly FormationPageModel _model;

    /// <summary>
    /// The warrior is not deployed here explicitly; the tests rely on unlocking to place him in
    /// slot 0. The coins are set afterwards, and tests about cost overwrite them.
    /// </summary>
    public FormationPageModelTests()
    {
        _model = new FormationPageModel(_game);
        Assert.True(_game.UnlockMercenaryClass("warrior"));
        _game.State.Coins = 5000;
    }

    private MercenaryState Warrior => _game.FindMercenaryByClassId("warrior")!;

    /// <summary>
    /// The first slot needs no talent; the second and third have one each. A count of 2 writes
    /// levels 1 and 0, a count of 3 writes 1 and 1. The closing check rejects counts outside 1 to
    /// 3.
    /// </summary>
    private void OpenSlots(int count)
    {
        _game.State.TalentNodeLevels["growth_mercenary_slot_1"] = count >= 2 ? 1 : 0;
        _game.State.TalentNodeLevels["growth_mercenary_slot_2"] = count >= 3 ? 1 : 0;
        Assert.Equal(count, _game.GetUnlockedFormationSlotCount());
    }

    [Fact]
    public void With_one_slot_the_others_wait_for_their_talent_and_the_only_fighter_keeps_its_place()
    {
        OpenSlots(1);

        // No class has been selected, so the model falls back to the warrior; as he is already
        // deployed, the mode is Move and not Deploy.
        Assert.Equal(FormationSlotMode.Move, _model.GetMode());
        var own = _model.GetSlot(0);
        Assert.Equal(("1号位\n" + Warrior.DisplayName, FormationPageModel.OwnSlotColor, false, false, false), (own.Label, own.ButtonColor, own.Interactable, own.ShowLeft, own.ShowRight));
        Assert.Equal("warrior", own.FigureClassId);
        Assert.Equal(("2号位\n天赋未解锁", false, null), (_model.GetSlot(1).Label, _model.GetSlot(1).Interactable, _model.GetSlot(1).FigureClassId));
        Assert.Equal("3号位\n天赋未解锁", _model.GetSlot(2).Label);
        // The fourth slot exists only for the abyss and is hidden in the normal formation.
        Assert.False(_model.GetSlot(3).Visible);

        var card = _model.GetCard();
        // The action stays visible but disabled: withdrawing the only fighter would leave the
        // formation empty.
        Assert.Equal(("当前位于 1 号出战位", "至少保留1名出战角色", true, false), (card.Status, card.ActionLabel, card.ActionVisible, card.ActionInteractable));
        Assert.Equal(FormationPageModel.WaitingLabelColor, card.ActionLabelColor);
    }

    [Fact]
    public void A_deployed_class_moves_to_an_empty_slot_or_swaps_with_an_occupied_one()
    {
        OpenSlots(3);
        Assert.True(_game.UnlockMercenaryClass("priest"));
        var priest = _game.FindMercenaryByClassId("priest")!;
        _model.SelectClass("priest");

        Assert.Equal(FormationSlotMode.Deploy, _model.GetMode());
        Assert.Equal(("2号位\n点击部署", FormationClick.Deploy), (_model.GetSlot(1).Label, _model.GetSlot(1).Click));
        Assert.True(_model.Deploy(1));
        Assert.Equal(1, _game.GetFormationSlotIndex(priest.Id));

        Assert.Equal(FormationSlotMode.Move, _model.GetMode());
        Assert.Equal(("1号位\n点击换位", FormationClick.Move), (_model.GetSlot(0).Label, _model.GetSlot(0).Click));
        Assert.Equal("3号位\n移至这里", _model.GetSlot(2).Label);
        Assert.True(_model.GetSlot(1).ShowLeft && _model.GetSlot(1).ShowRight);

        // The priest goes from slot 1 to the empty slot 2, then to slot 0. The warrior stands
        // there, so he takes the slot the priest leaves, which is 2.
        _model.MoveTo(2);
        Assert.Equal(2, _game.GetFormationSlotIndex(priest.Id));
        _model.MoveTo(0);
        Assert.Equal((0, 2), (_game.GetFormationSlotIndex(priest.Id), _game.GetFormationSlotIndex(Warrior.Id)));

        // Moves whoever stands in slot 2, now the warrior, one place to the left. The selection
        // follows the moved fighter, although the priest was selected before.
        _model.MoveOneStep(2, -1);
        Assert.Equal((1, "warrior"), (_game.GetFormationSlotIndex(Warrior.Id), _model.SelectedClassId));
        Assert.Equal("撤下编队", _model.GetCard().ActionLabel);
    }

    [Fact]
    public void A_withdrawn_class_waits_out_its_cooldown_and_the_slots_only_show_then()
    {
        OpenSlots(2);
        Assert.True(_game.UnlockMercenaryClass("priest"));
        _model.SelectClass("priest");
        Assert.True(_model.Deploy(1));
        // Allowed because the warrior remains in slot 0; the last fighter could not be withdrawn.
        _model.Withdraw();
        var priest = _game.FindMercenaryByClassId("priest")!;
        Assert.Equal(-1, _game.GetFormationSlotIndex(priest.Id));
        // A fixed cooldown replaces the one set by withdrawing, and is read back through the game.
        // Seconds are rounded up, so 7.4 shows as 8 and the text does not reach 0 while time
        // remains.
        _game.State.FormationCooldowns[priest.Id] = 7.4f;
        var cooldown = _game.GetFormationCooldownRemaining(priest.Id);

        var seconds = ((int)MathF.Ceiling(cooldown)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // During the cooldown an empty slot cannot be clicked, and a click on an occupied one only
        // selects the class standing there.
        Assert.Equal(FormationSlotMode.View, _model.GetMode());
        var card = _model.GetCard();
        Assert.Equal(("待命中 · " + seconds + "秒后可重新部署", "重新部署冷却  " + seconds + "秒", false), (card.Status, card.ActionLabel, card.ActionInteractable));
        Assert.Equal(("2号位\n空位", false), (_model.GetSlot(1).Label, _model.GetSlot(1).Interactable));
        var other = _model.GetSlot(0);
        Assert.Equal((FormationClick.SelectSlot, "warrior"), (other.Click, other.ClassId));
        Assert.Equal("牧师\n" + seconds + "秒", _model.GetRoleCell(1, _model.GetSortedClasses()).Text);
    }

    [Fact]
    public void A_locked_class_shows_its_cost_in_red_when_coins_are_short_and_unlocks_for_coins()
    {
        _game.State.Coins = 100;
        _model.SelectClass("mage");
        var card = _model.GetCard();
        var cost = _game.GetMercenaryUnlockCost("mage");
        Assert.Equal(("法师 · 未解锁", false, true, false), (card.NameLine, card.StatusVisible, card.ActionVisible, card.ActionInteractable));
        Assert.Equal((cost.ToString(System.Globalization.CultureInfo.InvariantCulture), FormationPageModel.ShortCoinsColor, true, true), (card.ActionLabel, card.ActionLabelColor, card.CoinVisible, card.Locked));
        Assert.Equal((110f, 34f), (card.LabelInsetLeft, card.LabelInsetRight));
        Assert.Equal("法师\n解锁 " + cost.ToString(System.Globalization.CultureInfo.InvariantCulture), _model.GetRoleCell(2, _model.GetSortedClasses()).Text);

        // Coins equal to the cost are enough: the button turns on, and unlocking leaves exactly 0.
        _game.State.Coins = cost;
        Assert.Equal((true, FormationClick.UnlockClass), (_model.GetCard().ActionInteractable, _model.GetCard().Action));
        _model.UnlockSelectedClass();
        Assert.NotNull(_game.FindMercenaryByClassId("mage"));
        Assert.Equal(0, _game.State.Coins);
        Assert.Equal("待命中 · 可选择上方空位部署", _model.GetCard().Status);
    }

    [Fact]
    public void During_the_abyss_all_four_fixed_classes_show_and_nothing_can_be_moved()
    {
        _game.State.AbyssActive = true;

        // Slots belong to fixed classes here. The level 1 warrior is unlocked but below level 100,
        // so his slot has no figure; raising his level below is enough to place him.
        var warrior = _model.GetSlot(0);
        Assert.Equal((true, "战士\n未满100级", FormationPageModel.AbsentLabelColor, FormationPageModel.LockedSlotColor, null), (warrior.Visible, warrior.Label, warrior.LabelColor, warrior.ButtonColor, warrior.FigureClassId));
        Assert.Equal("游侠\n未解锁", _model.GetSlot(3).Label);
        // Slots start 222 apart and are 210 wide, which leaves a gap of 12; the second one begins
        // at 8 + 222 = 230.
        Assert.Equal((8f + 222f, 210f), (_model.GetSlot(1).Rect.X, _model.GetSlot(1).Rect.Width));
        Warrior.Level = 100;
        Assert.Equal(("战士\n已上阵", "warrior", 1.3f), (_model.GetSlot(0).Label, _model.GetSlot(0).FigureClassId, _model.GetSlot(0).FigureScale));
        Assert.Equal(("深渊远征 · 自动上阵", false), (_model.GetCard().Status, _model.GetCard().ActionVisible));

        // Both actions are refused during the abyss, and the stored formation must still hold the
        // warrior in slot 0.
        Assert.False(_model.Deploy(1));
        _model.Withdraw();
        Assert.Equal(0, _game.Formation.GetSlotIndex(Warrior.Id));
    }

    [Fact]
    public void Pets_read_owned_and_equipped_and_the_eighth_cell_is_a_placeholder()
    {
        Assert.Equal(("空宠位\n未开放", false), (_model.GetPetCell(7).Text, _model.GetPetCell(7).Interactable));
        var missing = _model.GetPetCell(0);
        Assert.Equal((_model.GetPetName(0) + "\n未获得", FormationPageModel.MissingPetColor, FormationClick.SelectPet), (missing.Text, missing.Color, missing.Click));

        _model.SelectPet(0);
        var card = _model.GetCard();
        Assert.Equal(("宠物", false, _model.GetPetName(0) + " · 未获得", true), (card.Heading, card.ActionVisible, card.NameLine, card.Locked));
        Assert.Equal(_model.GetPetSource(0), card.Status);
        Assert.Equal((FormationPageModel.SelectedCellColor, 0.72f), (_model.GetPetCell(0).Color, _model.GetPetCell(0).PortraitTint.X));

        // With no pet equipped, clearing the stage that unlocks pet 0 makes it owned but not
        // active, which is the state that offers the equip action.
        _game.State.EquippedPetIndex = -1;
        _game.State.ClearedStageIds.Add(Brindlemoor.Runtime.Pets.PetCatalog.GetDefinition(0)!.UnlockStageKey);
        Assert.True(_game.IsFormationPetUnlocked(0));
        Assert.Equal(("设为出战", true, "已获得 · 可设为出战"), (_model.GetCard().ActionLabel, _model.GetCard().ActionInteractable, _model.GetCard().Status));
        // While a pet is selected, the skill cells list its effects instead of a class's skills.
        Assert.Equal(_model.GetPetEffects(0)[0], _model.GetSkillCell(0).Text);
        Assert.Equal(FormationPageModel.OwnedEffectColor, _model.GetSkillCell(0).Color);

        Assert.True(_model.EquipSelectedPet());
        Assert.Equal(_model.GetPetName(0) + "\n出战中", _model.GetPetCell(0).Text);
        Assert.Equal(("当前出战", false, FormationPageModel.ActivePetLabelColor), (_model.GetCard().ActionLabel, _model.GetCard().ActionInteractable, _model.GetCard().ActionLabelColor));
        _model.SelectClass("warrior");
        Assert.False(_model.PetSelected);
    }

    [Fact]
    public void Roster_and_skill_cells_read_the_classes_and_their_active_skills()
    {
        var classes = _model.GetSortedClasses();
        Assert.Equal(("战士\n1号位", FormationPageModel.SelectedCellColor), (_model.GetRoleCell(0, classes).Text, _model.GetRoleCell(0, classes).Color));
        Assert.Equal(FormationPageModel.LockedCellColor, _model.GetRoleCell(1, classes).Color);
        // Index 4 is past the four starter classes and must give an inert cell.
        Assert.False(_model.GetRoleCell(4, classes).Interactable);
        Assert.Equal("默认\n已拥有", FormationPageModel.GetSkinCell(0).Text);
        Assert.False(FormationPageModel.GetSkinCell(1).Interactable);

        var actives = _game.GetActiveSkillsForClass("warrior");
        var first = _model.GetSkillCell(0);
        // The red channel stands in for brightness: 0.58 for an unlearned skill of an unlocked
        // class, 1 once learned, and 0.5 for a class still locked.
        Assert.Equal((actives[0].DisplayName + "\n0/5", 0.58f), (first.Text, first.Color.X));
        _game.TryUnlockSkill(Warrior.Id, actives[0].Id);
        Assert.Equal(1f, _model.GetSkillCell(0).Color.X);
        _model.SelectClass("ranger");
        Assert.Equal(0.5f, _model.GetSkillCell(0).Color.X);
    }

    /// <summary>
    /// The two fallbacks are separate rules, but both end at the warrior here because he also sorts
    /// first among the starter classes.
    /// </summary>
    [Fact]
    public void An_unknown_class_falls_back_to_the_first_sorted_class_and_an_empty_one_to_the_warrior()
    {
        _model.SelectedClassId = "no_such_class";
        _model.NormalizeSelection();
        Assert.Equal("warrior", _model.SelectedClassId);
        _model.SelectedClassId = string.Empty;
        _model.NormalizeSelection();
        Assert.Equal("warrior", _model.SelectedClassId);
    }
}
