/*
 * Tests the map popup over a starter game, from node layout to the adventure and abyss views. The
 * constructor binds the view to an authored root and opens it on the current map; tests then
 * change the game state, call Refresh or click a button, and read the cards back. Direct changes
 * to the state show only after Refresh, OpenAt or a click. What the popup views, held in its
 * Model, is kept apart from where the battle is, held in the game state, and several tests check
 * that one moves without the other.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Tests.Popups;

/// <summary>The map popup built in code under its authored root, over a starter game.</summary>
public sealed class MapPopupViewTests : IDisposable
{
    private readonly PopupFixture _f = new();
    private readonly MapPopupView _map;
    /// <summary>
    /// Counts the callback given to the view, which the tests expect when a stage is chosen and
    /// when the abyss is opened.
    /// </summary>
    private int _stageChanges;

    public MapPopupViewTests()
    {
        var root = new GameObject(MapNames.Root, _f.Ui.Canvas);
        // Stands for content already authored under the root, which binding has to hide rather
        // than leave showing behind the built window.
        new GameObject("旧的地图内容", root.Transform);
        _map = new MapPopupView(_f.Game, null, null, null, () => _stageChanges++);
        _map.Bind(_f.Ui.Canvas);
        // A null map id opens the popup on the map and difficulty the game is currently at.
        _map.OpenAt(null);
        _f.Ui.Frame();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Nodes_wind_up_the_route_from_stage_one_at_the_bottom_and_connectors_join_them()
    {
        // Rounded positions written out by hand, so that a change to the sine formula shows up
        // even if both sides of the check above were changed together.
        float[] xs = [-115f, 92f, 168f, 4f, -166f, -99f, 109f, 161f, -17f, -171f];
        for (var i = 0; i < 10; i++)
        {
            var p = MapPopupModel.NodePosition(i);
            Assert.Equal(174f * MathF.Sin((1.28f * i) - 0.72f), p.X, 3);
            Assert.Equal(xs[i], p.X, 0);
            // Stage one lies deepest: index 0 gives -(116 + 158 × 9) = -1538, and index 9 gives
            // -116.
            Assert.Equal(-(116f + (158f * (9 - i))), p.Y, 3);
            Assert.Equal(p, _map.StageButtons[i].Transform.AnchoredPosition);
        }

        var (centre, length, degrees) = MapPopupModel.Connector(0);
        var bar = SceneObjectLookup.FindDescendant(_f.Ui.Canvas, MapNames.RoutePrefix + 0)!;
        Assert.Equal(centre, bar.AnchoredPosition);
        Assert.Equal(new Vector2(length, 13f), bar.SizeDelta);
        Assert.Equal(degrees, bar.LocalEulerZ, 3);
        Assert.Equal((MapPopupModel.NodePosition(1) - MapPopupModel.NodePosition(0)).Length(), length, 3);
        // Ten nodes need nine connectors, numbered 0 to 8.
        Assert.Null(SceneObjectLookup.FindDescendant(_f.Ui.Canvas, MapNames.RoutePrefix + 9));
        // The height is nine gaps of 158 plus a margin of 116 at both ends: 1422 + 232 = 1654.
        Assert.Equal(1654f, MapPopupModel.RouteContentHeight);
    }

    [Fact]
    public void The_binding_hides_the_authored_content_and_makes_a_complete_window()
    {
        Assert.True(_map.HasRequiredReferences);
        Assert.False(SceneObjectLookup.FindDescendant(_f.Ui.Canvas, "旧的地图内容")!.GameObject.ActiveSelf);
        Assert.Equal(3, _map.TabButtons.Count);
        Assert.Equal(5, _map.DifficultyButtons.Count);
    }

    [Fact]
    public void The_current_stage_reads_current_and_later_ones_locked_with_their_level()
    {
        // Cards follow the stage number, so the list is sorted the same way before its indexes are
        // matched with card indexes.
        var stages = _f.Game.GetStagesForMap("green_meadow").OrderBy(s => s.StageNumber).ToList();
        var first = stages[0];
        var level = MapDifficultyBalance.GetStageLevel(MapDifficulty.Normal, first.Chapter, first.StageNumber);

        Assert.Equal("[1-1]\nLv." + level + "  当前位置", _map.StageCardTexts[0].Value);
        Assert.Equal(ToColor(MapPopupModel.CurrentGreen), _map.StageRings[0].Color);
        Assert.EndsWith("未解锁", _map.StageCardTexts[2].Value, StringComparison.Ordinal);
        Assert.False(_map.StageButtons[2].Interactable);
        Assert.Contains(" · 首领", _map.StageCardTexts[9].Value, StringComparison.Ordinal);
        Assert.Equal(_f.Game.Database.Maps["green_meadow"].DisplayName + "  ·  首领信物 ×0", _map.Summary!.Value);
        Assert.Equal("普通  ▼", Text(MapNames.DifficultyButton + UiFactory.LabelSuffix));
    }

    [Fact]
    public void Viewing_a_difficulty_leaves_the_game_alone_and_choosing_a_stage_there_moves_the_battle()
    {
        // Hard opens only after Normal is finished, so every stage is marked as cleared at Normal
        // and one Normal boss token is added before the redraw.
        _f.State.ClearedStageIds.AddRange(_f.Game.Database.Stages.Keys.Select(id => GameState.GetClearedStageKey(MapDifficulty.Normal, id)));
        _f.Game.Inventory.AddMaterial(GameState.GetBossTokenMaterialId(MapDifficulty.Normal), 1);
        _map.Refresh();
        var hard = _map.DifficultyButtons[(int)MapDifficulty.Hard];
        Assert.True(hard.Interactable);

        // Picking a difficulty changes only the view; the marker for the current position
        // disappears because the battle is still at Normal.
        hard.OnClick.Invoke();
        Assert.Equal(MapDifficulty.Normal, _f.State.CurrentMapDifficulty);
        Assert.Equal(MapDifficulty.Hard, _map.Model.SelectedDifficulty);
        Assert.DoesNotContain("当前位置", _map.StageCardTexts[0].Value, StringComparison.Ordinal);

        // Choosing a stage carries the viewed difficulty over into the game state and reports a
        // single stage change.
        _map.StageButtons[0].OnClick.Invoke();

        Assert.Equal(MapDifficulty.Hard, _f.State.CurrentMapDifficulty);
        Assert.Equal(1, _stageChanges);
        Assert.Contains("当前位置", _map.StageCardTexts[0].Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Opening_on_another_map_views_it_at_normal_whatever_the_current_difficulty()
    {
        // Set to Hard on purpose: if it were Normal, the check below could not tell a reset from a
        // difficulty that was simply carried over.
        _f.State.CurrentMapDifficulty = MapDifficulty.Hard;
        var other = _f.Game.GetSortedMaps()[1];

        _map.OpenAt(other.Id);

        Assert.Equal(MapDifficulty.Normal, _map.Model.SelectedDifficulty);
        Assert.Equal(other.DisplayName, Text(MapNames.TabPrefix + 1 + UiFactory.LabelSuffix));
        Assert.All(_map.StageCardTexts, t => Assert.DoesNotContain("当前位置", t.Value, StringComparison.Ordinal));

        // Returning to the current map picks the game's own difficulty up again instead of keeping
        // Normal.
        _map.OpenAt(null);
        Assert.Equal(MapDifficulty.Hard, _map.Model.SelectedDifficulty);
    }

    [Fact]
    public void A_boss_stage_without_a_token_reads_as_needing_one_even_when_cleared()
    {
        var stages = _f.Game.GetStagesForMap("green_meadow").OrderBy(s => s.StageNumber).ToList();
        _f.State.ClearedStageIds.AddRange(stages.Select(s => GameState.GetClearedStageKey(MapDifficulty.Normal, s.Id)));
        _map.Refresh();
        // Looks the boss up by rarity, since its position in the list is what selects the card.
        var boss = stages.FindIndex(s => s.Rarity == StageRarity.Boss);

        // The missing token takes precedence over the cleared mark, and it also disables the
        // button; an ordinary cleared stage stays open for replay.
        Assert.EndsWith("需要首领信物", _map.StageCardTexts[boss].Value, StringComparison.Ordinal);
        Assert.False(_map.StageButtons[boss].Interactable);
        Assert.EndsWith("已通关", _map.StageCardTexts[1].Value, StringComparison.Ordinal);
        Assert.True(_map.StageButtons[1].Interactable);

        _map.StageButtons[1].OnClick.Invoke();
        Assert.Equal(stages[1].Id, _f.State.CurrentStageId);
    }

    [Fact]
    public void A_database_of_two_maps_leaves_the_third_tab_blank_and_a_short_map_hides_its_extra_nodes()
    {
        var last = _f.Game.GetSortedMaps()[2];
        _f.Game.Database.Maps.Remove(last.Id);
        var meadow = _f.Game.GetStagesForMap("green_meadow").OrderBy(s => s.StageNumber).ToList();
        // Keeps the first seven stages, so card 6 is the last one in use and card 7 the first to
        // be hidden.
        foreach (var stage in meadow.Skip(7))
        {
            _f.Game.Database.Stages.Remove(stage.Id);
        }

        _map.Refresh();

        // The popup keeps its three tabs whatever the database holds; one without a map stays in
        // place with no text, no clicks and its own colour.
        Assert.Equal(string.Empty, Text(MapNames.TabPrefix + 2 + UiFactory.LabelSuffix));
        Assert.False(_map.TabButtons[2].Interactable);
        Assert.Equal(ToColor(MapPopupModel.NoMapTab), _map.TabButtons[2].TargetGraphic!.Color);
        Assert.False(_map.StageButtons[7].GameObject.ActiveSelf);
        Assert.True(_map.StageButtons[6].GameObject.ActiveSelf);
        // The connectors do not follow the number of stages: the last one stays active on a map of
        // seven.
        Assert.True(SceneObjectLookup.FindDescendant(_f.Ui.Canvas, MapNames.RoutePrefix + 8)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_abyss_view_without_a_level_100_leader_disables_every_segment_and_switches_back()
    {
        _map.AbyssButton!.OnClick.Invoke();

        Assert.True(_map.Model.AbyssView);
        Assert.Equal("深渊远征", _map.Title!.Value);
        Assert.Equal("角色达到100级后可上阵", _map.Summary!.Value);
        Assert.Equal("冒险地图", Text(MapNames.AbyssSwitch + UiFactory.LabelSuffix));
        // No mercenary has reached level 100, so even the first segment, which its card calls
        // open, cannot be clicked.
        Assert.All(_map.StageButtons, b => Assert.False(b.Interactable));
        Assert.Equal("1–10层\n可挑战", _map.StageCardTexts[0].Value);
        Assert.Equal("11–20层\n通关前一层域解锁", _map.StageCardTexts[1].Value);
        Assert.False(_map.DifficultyButton!.GameObject.ActiveSelf);
        // Opening the abyss view reports a stage change, although the expedition itself does not
        // start without a leader.
        Assert.Equal(1, _stageChanges);

        _map.AbyssButton.OnClick.Invoke();
        Assert.False(_map.Model.AbyssView);
        Assert.False(_f.State.AbyssActive);
        Assert.True(_map.DifficultyButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void In_the_expedition_the_segment_played_is_not_clickable_and_a_cleared_one_can_be_replayed()
    {
        _f.UnlockRecipe("slime_ale");
        // Guards the loop below: with no mercenaries it would raise nobody to level 100, and the
        // expedition could not start.
        Assert.NotEmpty(_f.State.Mercenaries);
        foreach (var m in _f.State.Mercenaries)
        {
            m.Level = 100;
        }

        // Twenty cleared floors finish the first two segments of ten and open the third, floors 21
        // to 30.
        _f.State.AbyssHighestClearedFloor = 20;
        _map.AbyssButton!.OnClick.Invoke();
        Assert.True(_f.State.AbyssActive);

        // Floor 25 lies in the third segment, which is card index 2.
        _f.State.AbyssFloor = 25;
        _map.Refresh();

        Assert.Equal("21–30层\n当前：" + AbyssExpedition.FloorName(25), _map.StageCardTexts[2].Value);
        Assert.False(_map.StageButtons[2].Interactable);
        Assert.Equal("1–10层\n已通关 · 可重打", _map.StageCardTexts[0].Value);
        Assert.True(_map.StageButtons[0].Interactable);
        Assert.Equal("已通过 20 / 100层 · 每层20波", _map.Summary!.Value);

        _map.StageButtons[0].OnClick.Invoke();
        // Replaying a segment starts at its first floor, here floor 1.
        Assert.Equal(1, _f.State.AbyssFloor);
    }

    [Fact]
    public void The_difficulty_button_toggles_the_dropdown_in_front()
    {
        Assert.False(_map.Dropdown!.ActiveSelf);
        _map.DifficultyButton!.OnClick.Invoke();
        Assert.True(_map.Dropdown.ActiveSelf);
        // The open list has to be the last sibling, or the controls beside it would be drawn over
        // it.
        Assert.Equal(_map.Dropdown.Transform.Parent!.ChildCount - 1, _map.Dropdown.Transform.GetSiblingIndex());
        Assert.StartsWith("普通  ·  首领 Lv.", Text(MapNames.DifficultyPrefix + 0 + UiFactory.LabelSuffix), StringComparison.Ordinal);

        _map.DifficultyButtons[0].OnClick.Invoke();
        Assert.False(_map.Dropdown.ActiveSelf);
    }

    /// <summary>
    /// Reads a label by object name. The lookup's result is not checked, so a wrong name ends the
    /// test with a null reference.
    /// </summary>
    private string Text(string name) => SceneObjectLookup.FindDescendant(_f.Ui.Canvas, name)!.GameObject.GetComponent<Text>()!.Value;

    private static Color ToColor(Vector4 value) => Color.FromVector4(value);
}
