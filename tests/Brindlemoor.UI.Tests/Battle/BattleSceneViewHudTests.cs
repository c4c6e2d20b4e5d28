/*
 * Checks what the side view draws over the actors: progress bar, repeat button and notice, revival
 * slots, phase overlays and skill effects. A test changes fields of the fake combat, calls Refresh
 * with a chosen time step and reads the resulting objects, so the timings are sums of those steps
 * rather than real time. Traffic also runs the other way: the repeat button saves a flag in the
 * combat, and skill effects report their impact and completion to it.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Battle.Hud;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>The side view's HUDs, overlays and skill effects on the headless tree, driven by a scripted simulation.</summary>
public sealed class BattleSceneViewHudTests : IDisposable
{
    private readonly UiWorld _ui = new();
    /// <summary>
    /// The sequence starts above zero so that a battle already under way when the view is built can
    /// be told from a new stage, which the banner test makes by raising it to 5.
    /// </summary>
    private readonly FakeSideBattleCombat _combat = new() { StageStartSequence = 4 };
    private readonly MercenaryState _priest = FakeSideBattleCombat.Mercenary("priest");
    private readonly RectTransform _panel;

    public BattleSceneViewHudTests()
    {
        _panel = UiWorld.Rect(ShellNames.BattlePanel, _ui.Canvas);
        _combat.Slots[0] = _priest;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_bar_shows_code_phase_and_percent_and_hides_for_completion_and_the_repeat_button_for_the_abyss()
    {
        var view = Built();
        // An eighth is 12.5 percent: the text shows a whole 12, while the fill keeps the exact
        // fraction.
        _combat.CurrentStageProgress = 0.125f;
        view.Refresh(0.016f);
        var hud = view.Hud;
        Assert.Equal("[1-1]  第1/3波  12%", hud.BarText!.Value);
        Assert.Equal(0.125f, hud.BarFill!.FillAmount);
        Assert.True(hud.BarRect!.GameObject.ActiveSelf && hud.RepeatButtonRect!.GameObject.ActiveSelf);
        Assert.Equal(StageProgressHud.RepeatInactiveColor, hud.RepeatImage!.Color);
        // Over the actors: the bar, then the button, drawn last.
        Assert.Equal(view.ActorLayer!.ChildCount - 1, hud.RepeatButtonRect.GetSiblingIndex());
        Assert.Equal(view.ActorLayer.ChildCount - 2, hud.BarRect.GetSiblingIndex());

        // The abyss takes away only the repeat button; the bar stays until the stage starts
        // completing.
        _combat.IsAbyssActive = true;
        view.Refresh(0.016f);
        Assert.True(hud.BarRect.GameObject.ActiveSelf);
        Assert.False(hud.RepeatButtonRect.GameObject.ActiveSelf);
        _combat.IsStageCompleting = true;
        view.Refresh(0.016f);
        Assert.False(hud.BarRect.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pressing_repeat_flips_and_saves_the_flag_and_the_notice_fades_after_a_second()
    {
        var view = Built();
        // The stage is marked as boss rarity before the press, and the notice expected below is
        // worded for retrying while a token is held.
        _combat.IsCurrentStageBossRarity = true;
        view.Refresh(0.016f);
        var hud = view.Hud;
        hud.RepeatButton!.OnClick.Invoke();
        Assert.True(_combat.IsStageRepeatEnabled);
        Assert.Equal(1, _combat.Saves);
        Assert.Equal(StageProgressHud.RepeatActiveColor, hud.RepeatImage!.Color);
        Assert.Equal(Color.White, hud.RepeatGlyph!.Color);
        Assert.True(hud.NoticeRect!.GameObject.ActiveSelf);
        Assert.Equal("持有信物时自动重试  开", hud.NoticeText!.Value);
        // Half the opacity is left 0.9 s after the press, and the next step, to 1.1 s, takes the
        // notice past its end.
        view.Refresh(0.9f);
        Assert.Equal(0.5f, hud.NoticeText.Color.A, 2);
        view.Refresh(0.2f);
        Assert.False(hud.NoticeRect.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stage_picked_on_the_map_hides_the_repeat_notice_at_once()
    {
        var view = Built();
        view.Refresh(0.016f);
        var hud = view.Hud;
        hud.RepeatButton!.OnClick.Invoke();
        view.Refresh(0.1f);
        Assert.True(hud.NoticeRect!.GameObject.ActiveSelf);

        view.ResetVisualState();
        Assert.False(hud.NoticeRect.GameObject.ActiveSelf);
        // The timer has to be cleared along with the object, or the next refresh could bring the
        // notice back for its remaining time.
        Assert.Equal(0f, hud.Notice.Timer);
        view.Refresh(0.1f);
        Assert.False(hud.NoticeRect.GameObject.ActiveSelf);
    }

    [Fact]
    public void Five_waiting_mercenaries_fill_the_four_slots_in_order_and_colour_rises_with_progress()
    {
        var view = Built();
        for (var i = 0; i < 5; i++)
        {
            // Remaining times run 10, 8, 6, 4, 2 of 10 s, so progress is 0, 0.2, 0.4, 0.6, 0.8;
            // slot 1 is checked against 0.2 below. The fifth mercenary has no slot to go to.
            _combat.Revivals.Add(new MercenaryRevivalState { Mercenary = FakeSideBattleCombat.Mercenary("warrior", "w" + i), TotalSeconds = 10f, RemainingSeconds = 10f - (2f * i) });
        }

        view.Refresh(0.016f);
        var hud = view.Hud;
        Assert.True(hud.RevivalRect!.GameObject.ActiveSelf);
        Assert.Equal(376f, hud.RevivalRect.SizeDelta.X);
        Assert.All(hud.RevivalSlots, s => Assert.True(s.Root.GameObject.ActiveSelf));
        Assert.Equal(RevivalHudLayout.ColorMaskTop(0.2f), hud.RevivalSlots[1].ColorRevealMask.AnchorMax.Y, 4);
        Assert.Equal(2, hud.RevivalSlots[0].Root.ChildCount);

        // Only the fifth mercenary is left and moves up into slot 0. The panel shrinks from 376 to
        // 88, which is 96 for each of the three slots dropped.
        _combat.Revivals.RemoveRange(0, 4);
        view.Refresh(0.016f);
        Assert.Equal(88f, hud.RevivalRect.SizeDelta.X);
        Assert.Equal([true, false, false, false], hud.RevivalSlots.Select(s => s.Root.GameObject.ActiveSelf));
        _combat.Revivals.Clear();
        view.Refresh(0.016f);
        Assert.False(hud.RevivalRect.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stage_start_plays_its_banner_once_a_reset_replays_it_and_the_phase_overlays_follow_the_model()
    {
        var view = Built();
        // The sequence is still the 4 that the view was built with, so no banner plays.
        view.Refresh(0.5f);
        Assert.False(Overlay(BattleNames.StageIntro).ActiveSelf);

        _combat.StageStartSequence = 5;
        _combat.LatestStageStartCode = "[1-2]";
        _combat.LatestStageStartTitle = "青苔小径";
        view.Refresh(0.1f);
        Assert.True(Overlay(BattleNames.StageIntro).ActiveSelf);
        Assert.Equal(("[1-2]  关卡开始", "青苔小径"), (view.StageIntroCodeText!.Value, view.StageIntroTitleText!.Value));
        view.Refresh(1.8f);
        Assert.False(Overlay(BattleNames.StageIntro).ActiveSelf);
        // One more refresh with the sequence still at 5 shows that an ended banner does not start
        // again by itself.
        view.Refresh(0.1f);
        Assert.False(Overlay(BattleNames.StageIntro).ActiveSelf);
        // A reset forgets which stage start was shown, so the unchanged sequence 5 counts as new.
        view.ResetVisualState();
        view.Refresh(0.1f);
        Assert.True(Overlay(BattleNames.StageIntro).ActiveSelf);

        _combat.IsFinalEnemyAppearing = true;
        _combat.LatestFinalEnemyAppearanceTitle = "精英出现";
        _combat.FinalEnemyAppearanceProgress = 0.5f;
        // Defeat is raised together with the final enemy's appearance to show that the overlays do
        // not exclude one another; each is hidden again when its own flag drops.
        _combat.IsPartyDefeated = true;
        view.Refresh(0.1f);
        Assert.True(Overlay(BattleNames.FinalEnemyOverlay).ActiveSelf);
        Assert.Equal(FinalEnemyAppearanceOverlay.EliteTextColor, view.FinalEnemyText!.Color);
        Assert.True(Overlay(BattleNames.DefeatOverlay).ActiveSelf);
        _combat.IsFinalEnemyAppearing = false;
        _combat.IsPartyDefeated = false;
        _combat.IsStageCompleting = true;
        _combat.StageCompletionProgress = 0.4f;
        view.Refresh(0.1f);
        Assert.False(Overlay(BattleNames.FinalEnemyOverlay).ActiveSelf);
        Assert.False(Overlay(BattleNames.DefeatOverlay).ActiveSelf);
        Assert.True(Overlay(BattleNames.CompletionOverlay).ActiveSelf);
        // At 0.4 of the completion the overlay is already active, but its text is still fully
        // transparent.
        Assert.Equal(0f, view.CompletionText!.Color.A);
    }

    [Fact]
    public void A_cast_without_frames_warns_draws_the_procedural_effect_on_the_layer_and_reports_on_time()
    {
        using var log = Log.Capture();
        // A function rather than a stored list, so that later assertions see lines logged after
        // the first call.
        string[] Lines() => [.. log.Lines.Select(l => l.Message)];
        using var content = new ContentFolder();
        // The folder holds a profile for this skill but no frame images, which leads to the
        // procedural effect. It becomes the content root before the view is built, so the profile
        // can be found when the cast asks for it.
        content.File("Brindlemoor/SkillVfx/priest_judgement.json", """{ "SkillId": "priest_judgement", "Style": 18, "PrimaryColor": { "R": 1, "G": 0.9, "B": 0.5, "A": 1 } }"""u8.ToArray());
        _ui.World.Resources.ContentRoot = content.Root;
        var view = Built();
        var enemy = FakeSideBattleCombat.Enemy();
        _combat.Enemies.Add(enemy);
        _combat.Cast("priest_judgement", _priest, enemy);
        // Cast 2 has no profile, so it is reported as hit and complete in the first refresh, and
        // the combat is not left waiting for an effect that will not be drawn.
        _combat.Cast("no_such_skill", _priest, enemy);
        view.Refresh(0.016f);
        Assert.Equal(["impact 2", "complete 2"], _combat.Reports);
        Assert.Single(Lines(), BattleSceneView.MissingProfileWarning + "no_such_skill");
        Assert.Equal(0.9f, view.GetSkillVfxProfile("priest_judgement")!.PrimaryColor.G, 4);

        view.Refresh(0.12f);
        Assert.Contains(Lines(), l => l == BattleSceneView.MissingFramesWarning + "priest_judgement");
        var effect = Assert.Single(view.SkillVfxVisuals);
        Assert.Equal("SkillVfx_priest_judgement", effect.GameObject.Name);
        Assert.Same(view.EnemySlots[0].Rect.Parent, effect.Transform.Parent);
        Assert.True(effect.UsesAdditiveSkillShader);

        // The steps add up to 0.6 s here, when the impact of cast 1 is due, and to 0.94 s after
        // the next one, when it completes.
        view.Refresh(0.464f);
        Assert.Contains("impact 1", _combat.Reports);
        view.Refresh(0.34f);
        Assert.Contains("complete 1", _combat.Reports);
        view.ResetVisualState();
        // The reset empties the list of running effects but only deactivates the graphic, which
        // the next cast takes up again.
        Assert.Empty(view.SkillVfxVisuals);
        Assert.False(effect.GameObject.ActiveSelf);

        // The next cast draws on the kept graphic, from its start.
        _combat.Cast("priest_judgement", _priest, enemy);
        view.Refresh(0.016f);
        view.Refresh(0.12f);
        Assert.Same(effect, Assert.Single(view.SkillVfxVisuals));
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.False(effect.IsComplete);
        // Another 0.804 s had passed after the first cast's effect appeared, so an age below 0.2
        // shows that the reused graphic started over.
        Assert.True(effect.Age < 0.2f);
    }

    private GameObject Overlay(string name) => SceneObjectLookup.FindDescendant(_panel, name)!.GameObject;

    /// <summary>
    /// Called inside the tests rather than the constructor, so that content and combat state can be
    /// prepared before the view reads them.
    /// </summary>
    private BattleSceneView Built()
    {
        var view = new BattleSceneView(_combat, new UiFactory(null), null);
        view.Build(_panel, null);
        return view;
    }
}
