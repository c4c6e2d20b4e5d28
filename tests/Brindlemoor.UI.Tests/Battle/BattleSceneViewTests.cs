/*
 * Tests how the side view comes to its scene objects and how it turns combat state into what is
 * seen. Build creates the battlefield under the panel, around an art rig if one exists, while Bind
 * adopts a tree that is already there. After that Refresh compares the combat with what the view
 * last saw: new damage events become numbers, spawn serials decide whether a slot holds a new
 * enemy, and travel moves the backdrop. ResetVisualState takes the present state as the new
 * starting point.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>The built battlefield and its binding on the headless tree, and what a frame shows of the simulation's events.</summary>
public sealed class BattleSceneViewTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly FakeSideBattleCombat _combat = new();
    private readonly MercenaryState _warrior = FakeSideBattleCombat.Mercenary("warrior");
    private readonly RectTransform _panel;

    public BattleSceneViewTests()
    {
        _panel = UiWorld.Rect(ShellNames.BattlePanel, _ui.Canvas);
        _combat.Slots[0] = _warrior;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_built_field_holds_the_named_actors_hidden_texts_and_pet_over_the_art_rig()
    {
        // The rig must exist before the view is built, because the view looks for it then; the
        // next test leaves this line out and gets the placeholder.
        BattleSceneArtRigBuilder.Create(null, "green_meadow");
        var view = Built();

        Assert.True(view.HasRequiredReferences);
        Assert.NotNull(view.ArtRig);
        Assert.Same(view.ArtRig!.RuntimeOverlayRoot, view.ActorLayer);
        var root = SceneObjectLookup.FindDescendant(_panel, BattleNames.Root)!;
        Assert.NotNull(root.GameObject.GetComponent<RectMask2D>());
        Assert.Equal(20, view.EnemySlots.Count);
        Assert.Equal(4, view.MercenarySlots.Count);
        Assert.NotNull(view.PetRect);
        Assert.False(SceneObjectLookup.FindDescendant(root, BattleNames.HiddenInfo)!.GameObject.ActiveSelf);
        Assert.NotNull(SceneObjectLookup.FindDescendant(root, BattleNames.EnemyHealthBarPrefix + "19"));
        Assert.NotNull(SceneObjectLookup.FindDescendant(root, BattleNames.MercenaryHealthBarPrefix + "3"));

        // The rig is a strip 3.5 times as wide as high along the panel's bottom.
        _ui.Frame();
        // Sizes are read only after a frame has run the layout. A width of 1080 gives a height of
        // 1080 / 3.5, about 308.6.
        var field = view.SceneRect!.Rect;
        Assert.Equal(1080f, field.Width, 1);
        Assert.Equal(1080f / 3.5f, field.Height, 1);
    }

    [Fact]
    public void Without_an_art_rig_the_field_is_a_flat_placeholder_and_the_error_is_logged()
    {
        // Capturing starts before the build, since that is when the missing rig is logged.
        using var log = Log.Capture();
        var view = Built();
        Assert.True(view.HasRequiredReferences);
        Assert.Null(view.ArtRig);
        Assert.Equal(BattleNames.MissingArt, view.SceneRect!.GameObject.Name);
        Assert.Contains(log.Lines.Select(l => l.Message), l => l.Contains(BattleSceneView.MissingRigError, StringComparison.Ordinal));
    }

    [Fact]
    public void Binding_skips_gaps_in_enemy_actors_and_clones_a_missing_fourth_mercenary_90_to_the_left()
    {
        // The tree is put together by hand with the names Bind searches for, so that actors can be
        // left out on purpose.
        var root = UiWorld.Rect(BattleNames.Root, _panel);
        var field = UiWorld.Rect(BattleNames.MissingArt, root);
        foreach (var name in (string[])[BattleNames.EnemyText, BattleNames.MercenaryText, BattleNames.EventText])
        {
            UiWorld.Rect(name, field, null, typeof(Text));
        }

        UiWorld.Rect(BattleSceneView.HiddenEnemyHpFillName, field, null, typeof(Image));
        // Actor 1 is missing. The slots close up over the gap, so slot 1 holds actor 2 and a
        // slot's index need not match the number in its actor's name.
        foreach (var i in (int[])[0, 2])
        {
            var enemy = UiWorld.Rect(BattleNames.EnemyActorPrefix + i, field, new Vector2(86f, 66f), typeof(Image));
            UiWorld.Rect(BattleNames.EnemyLabelPrefix + i, enemy, null, typeof(Text));
        }

        for (var i = 0; i < 3; i++)
        {
            var merc = UiWorld.Rect(BattleNames.MercenaryActorPrefix + i, field, new Vector2(70f, 88f), typeof(Image));
            // The three stand at x = 600, 700 and 800; the clone is expected at 600 - 90 = 510,
            // left of the leftmost rather than beside the last.
            merc.AnchoredPosition = new Vector2(600f + (i * 100f), 0f);
        }

        var view = new BattleSceneView(_combat, new UiFactory(null), null);
        view.Bind(_panel);

        Assert.True(view.HasRequiredReferences);
        Assert.Equal([BattleNames.EnemyActorPrefix + 0, BattleNames.EnemyActorPrefix + 2], view.EnemySlots.Select(s => s.Rect.GameObject.Name));
        Assert.Equal(4, view.MercenarySlots.Count);
        Assert.Equal(BattleNames.MercenaryActorPrefix + 3, view.MercenarySlots[3].Rect.GameObject.Name);
        Assert.Equal(new Vector2(510f, 0f), view.MercenarySlots[3].Rect.AnchoredPosition);
        // Without a rig or mercenary layer the pet is built in the field itself.
        Assert.Same(field, view.PetRect!.Parent);
    }

    [Fact]
    public void A_hit_shows_its_number_over_the_slime_once_and_a_kill_frees_the_anchor_for_later_events()
    {
        var view = Built();
        var slime = FakeSideBattleCombat.Enemy();
        _combat.Enemies.Add(slime);
        _ui.Frame();
        // This refresh gives the slime its slot before any damage, so the first number has an
        // actor to appear over.
        view.Refresh(1f / 60f);

        _combat.AddDamage(slime, 7);
        view.Refresh(1f / 60f);
        // A second refresh with no new event must not show the 7 again.
        view.Refresh(1f / 60f);
        var number = Assert.Single(view.DamageNumbers);
        Assert.Equal("7", number.Label.Value);
        Assert.Equal(34, number.Label.FontSize);

        // The slime is already at 0 when the critical 20 arrives. That killing blow still finds
        // its place, but it releases the anchor, so the 3 that follows in the same frame gets no
        // number.
        slime.CurrentHp = 0;
        _combat.AddDamage(slime, 20, critical: true);
        _combat.AddDamage(slime, 3);
        view.Refresh(1f / 60f);
        Assert.Equal(["7", "20"], view.DamageNumbers.Select(n => n.Label.Value));

        // Each number lives 0.9 s.
        for (var i = 0; i < 60; i++)
        {
            view.Refresh(1f / 60f);
        }

        Assert.Empty(view.DamageNumbers);
    }

    [Fact]
    public void A_slot_whose_enemy_object_comes_back_as_a_new_spawn_takes_it_as_a_new_enemy()
    {
        var view = Built();
        var slime = FakeSideBattleCombat.Enemy();
        // The same object is handed out again later, so comparing references cannot reveal a new
        // enemy; the spawn serial can.
        FakeSideBattleCombat.Respawn(slime, 1);
        _combat.Enemies.Add(slime);
        _combat.StartEnemyAttack(slime, _warrior);
        _combat.StartEnemyAttack(slime, _warrior);
        _ui.Frame();
        view.Refresh(1f / 60f);
        var slot = view.EnemySlots[0];
        // Both attacks began before the slot first saw the slime, and its count has caught up with
        // them.
        Assert.Equal((1L, 2), (slot.EnemySerial, slot.ObservedAttackCount));

        // Died and was handed out again within the frame: its first two attacks are its own.
        FakeSideBattleCombat.Respawn(slime, 2, new EnemyConfig { Id = "red_slime", DisplayName = "red_slime", MaxHp = 50 });
        view.Refresh(1f / 60f);

        Assert.Same(slime, slot.Enemy);
        // The object is the same, but the new serial resets the attack count and takes the
        // skeleton from the new config. A count left at 2 would hide the new spawn's first two
        // attacks.
        Assert.Equal((2L, 0, "red_slime"), (slot.EnemySerial, slot.ObservedAttackCount, slot.SkeletonId));
    }

    [Fact]
    public void Events_from_before_the_view_or_before_a_reset_are_never_shown()
    {
        var slime = FakeSideBattleCombat.Enemy();
        _combat.Enemies.Add(slime);
        // This event is older than the view, which starts from the latest sequence it finds when
        // built.
        _combat.AddDamage(slime, 5);
        var view = Built();
        view.Refresh(1f / 60f);
        view.Refresh(1f / 60f);
        Assert.Empty(view.DamageNumbers);

        _combat.AddDamage(slime, 6);
        // The reset moves the starting point past the 6, which no refresh had shown yet, so only
        // the later 8 appears.
        view.ResetVisualState();
        view.Refresh(1f / 60f);
        Assert.Empty(view.DamageNumbers);
        _combat.AddDamage(slime, 8);
        view.Refresh(1f / 60f);
        Assert.Equal("8", Assert.Single(view.DamageNumbers).Label.Value);
    }

    [Fact]
    public void The_backdrop_scrolls_with_travel_and_each_layer_wraps_within_4480_design_units()
    {
        var rig = BattleSceneArtRigBuilder.Create(null, "green_meadow");
        var view = Built();
        _ui.Frame();
        // The canvas scale depends on the panel's width, so it is read after a frame; 1080 / 4480
        // is about 0.241.
        var scale = rig.DesignCanvas!.LocalScale.X;
        Assert.Equal(1080f / 4480f, scale, 4);

        // 4000 of travel is 5200 of viewport scroll, 21570 design units: ground (speed 1) wraps to 3650.
        _combat.PlayerTravelDistance = 4000f;
        view.Refresh(1f / 60f);
        Assert.Equal(5200f, view.BackgroundScrollDistance, 2);
        var design = 5200f / scale;
        Assert.Equal(design % 4480f, rig.ForegroundLoopRoot!.AnchoredPosition.X, 0);
        // At a speed of 0.2 the back trees reach about 4314 units, just short of their first wrap.
        Assert.Equal((design * 0.2f) % 4480f, rig.BackTreeLoopRoot!.AnchoredPosition.X, 0);
        Assert.InRange(rig.ForegroundLoopRoot.AnchoredPosition.X, 0f, 4480f);

        // The travel dropping back to 0 leaves the layers where they are.
        _combat.PlayerTravelDistance = 0f;
        view.Refresh(1f / 60f);
        Assert.Equal(5200f, view.BackgroundScrollDistance, 2);
        // Unlike a drop in travel, a reset does return the layers to their start.
        view.ResetVisualState();
        Assert.Equal(0f, rig.ForegroundLoopRoot.AnchoredPosition.X);
    }

    [Fact]
    public void The_hidden_texts_say_what_the_battle_is_doing()
    {
        var view = Built();
        var root = SceneObjectLookup.FindDescendant(_panel, BattleNames.Root)!;
        Text Hidden(string name) => SceneObjectLookup.FindDescendant(root, name)!.GameObject.GetComponent<Text>()!;

        _combat.IsWaveAdvancing = true;
        view.Refresh(0f);
        // The texts lie under an inactive object, so a refresh alone leaves the figures unworded
        // and the test has to ask for them.
        view.WordHiddenTexts();
        Assert.Equal("队伍前进中……", Hidden(BattleNames.EnemyText).Value);

        // Unseen, the figures are worded only when asked for; the event and the fill follow every frame.
        _combat.Enemies.Add(FakeSideBattleCombat.Enemy(hp: 40));
        // Ten of 40 hit points make the fill 0.25. The advancing flag stays set, yet once an enemy
        // is present the text describes the enemy instead.
        _combat.Enemies[0].CurrentHp = 10;
        _combat.LastEvent = "史莱姆出现了。";
        view.Refresh(0f);
        Assert.Equal("队伍前进中……", Hidden(BattleNames.EnemyText).Value);
        Assert.Equal("史莱姆出现了。", Hidden(BattleNames.EventText).Value);
        Assert.Equal(0.25f, SceneObjectLookup.FindDescendant(root, BattleSceneView.HiddenEnemyHpFillName)!.GameObject.GetComponent<Image>()!.FillAmount, 3);
        view.WordHiddenTexts();
        Assert.StartsWith("第1/3波  green_slime Lv.1 ×1  10/40\n防御 0 · ", Hidden(BattleNames.EnemyText).Value, StringComparison.Ordinal);
        Assert.Equal("编队 warrior  生命 100/120  攻击 12  战力 34", Hidden(BattleNames.MercenaryText).Value);
        Assert.Equal(_combat.LastEvent, Hidden(BattleNames.EventText).Value);

        // Shown, they follow every frame.
        SceneObjectLookup.FindDescendant(root, BattleNames.HiddenInfo)!.GameObject.SetActive(true);
        _combat.Enemies[0].CurrentHp = 20;
        view.Refresh(0f);
        Assert.StartsWith("第1/3波  green_slime Lv.1 ×1  20/40", Hidden(BattleNames.EnemyText).Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds with neither font nor art given. A test that needs the rig, or events older than the
    /// view, has to set them up before calling this.
    /// </summary>
    private BattleSceneView Built()
    {
        var view = new BattleSceneView(_combat, new UiFactory(null), null);
        view.Build(_panel, null);
        return view;
    }
}
