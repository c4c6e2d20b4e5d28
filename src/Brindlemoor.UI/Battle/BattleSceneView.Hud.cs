/*
 * Builds and drives what is drawn over the side battlefield: the stage and revival HUDs, the stage
 * intro banner, and the titles for a final enemy, a completed stage and a defeat.
 * EnsureHudsAndOverlays builds them hidden under one parent, and RefreshHudsAndOverlays then
 * updates each from _combat. An overlay's update does nothing until its widgets exist. Stage
 * starts and final-enemy appearances are recognised by comparing the combat's sequence numbers
 * with those held in _cursors, while completion and defeat follow flags on the combat. Timing
 * comes either from the combat's progress values or from the local _stageIntro and _defeat clocks.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle.Hud;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// The HUDs and the four stage overlays over the side battlefield.
public sealed partial class BattleSceneView
{

    /// <summary>
    /// The intro and defeat run on clocks of their own, advanced by the time step given to their
    /// updates; the other two overlays read their progress from the combat and keep no time here.
    /// </summary>
    private readonly StageIntroBanner _stageIntro = new();
    private readonly DefeatOverlay _defeat = new();
    private BattleHud? _hud;
    private Image? _introImage;
    private Text? _introCode;
    private Text? _introTitle;
    private Image? _finalEnemyImage;
    private Text? _finalEnemyText;
    private Image? _completionImage;
    private Text? _completionText;
    private Image? _defeatImage;
    private Text? _defeatText;

    /// <summary>
    /// Built on first use with whatever _art holds at that moment, then kept. Reading this property
    /// therefore creates the HUD, which is why ResetOverlays goes through the field instead.
    /// </summary>
    public BattleHud Hud => _hud ??= new BattleHud(_ui, _art, BattleHudStyle.Side) { RepeatClicked = ToggleStageRepeat };

    internal StageIntroBanner StageIntro => _stageIntro;

    internal Text? StageIntroCodeText => _introCode;

    internal Text? StageIntroTitleText => _introTitle;

    internal Text? FinalEnemyText => _finalEnemyText;

    internal Text? CompletionText => _completionText;

    internal Text? DefeatText => _defeatText;

    /// <summary>The repeat button's press: flips and saves the flag, repaints and shows the notice.</summary>
    public void ToggleStageRepeat() => Hud.ToggleStageRepeat(_combat);

    private void EnsureHudsAndOverlays(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        Hud.EnsureStageProgressHud(parent);
        Hud.RefreshStageProgressHud(_combat);
        Hud.EnsureRevivalHud(parent);
        EnsureStageIntroOverlay(parent);
        EnsureFinalEnemyAppearanceOverlay(parent);
        EnsureStageCompletionOverlay(parent);
        EnsureDefeatOverlay(parent);
    }

    /// <summary>
    /// The order matters when several overlays show at once: each visible one moves itself to the
    /// last sibling, so the defeat title, updated last, ends up on top.
    /// </summary>
    private void RefreshHudsAndOverlays(float dt)
    {
        Hud.RefreshStageProgressHud(_combat);
        Hud.RefreshRevivalHud(_combat);
        Hud.UpdateStageRepeatNotice(dt);
        UpdateStageIntroOverlay(dt);
        UpdateFinalEnemyAppearanceOverlay();
        UpdateStageCompletionOverlay();
        UpdateDefeatOverlay(dt);
    }

    /// <summary>
    /// Clears the local clocks and hides the defeat and completion panels at once. The intro and
    /// final-enemy panels are hidden by their own updates, when the banner is not shown and when
    /// the combat reports no appearance.
    /// </summary>
    private void ResetOverlays()
    {
        _stageIntro.Reset();
        _defeat.Reset();
        _hud?.HideStageRepeatNotice();
        SetActive(_defeatImage?.Transform, false);
        SetActive(_completionImage?.Transform, false);
    }

    /// <summary>
    /// Builds the banner parked at HiddenX and inactive; UpdateStageIntroOverlay shows and slides
    /// it. A null parent leaves the existing widgets in place.
    /// </summary>
    public void EnsureStageIntroOverlay(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        var image = Panel(_ui, parent, BattleNames.StageIntro, StageIntroBanner.BackgroundColor);
        var rt = image.Transform;
        // Both anchors sit on the parent's left edge at 64% of its height and the pivot is the
        // banner's left middle, so the anchored X that the update sets is the distance of the
        // banner's left edge from the parent's.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.64f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(StageIntroBanner.HiddenX, 0f);
        rt.SizeDelta = new Vector2(620f, 132f);
        image.RaycastTarget = false;
        var code = Label(_ui, rt, BattleNames.StageIntroCode, 25, TextAnchor.MiddleLeft, StageIntroBanner.CodeColor);
        // The stage code takes the top of the 132-high banner: from 0.61 × 132 = 80.52 up to 132 −
        // 5 = 127, about 46 high. The title below runs from 8 to 0.64 × 132 = 84.48, about 76
        // high, so the two areas overlap by roughly 4.
        code.Transform.AnchorMin = new Vector2(0f, 0.61f);
        code.Transform.AnchorMax = Vector2.One;
        code.Transform.OffsetMin = new Vector2(28f, 0f);
        code.Transform.OffsetMax = new Vector2(-24f, -5f);
        var title = Label(_ui, rt, BattleNames.StageIntroTitle, 42, TextAnchor.MiddleLeft, Color.White);
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.Transform.AnchorMin = Vector2.Zero;
        title.Transform.AnchorMax = new Vector2(1f, 0.64f);
        title.Transform.OffsetMin = new Vector2(28f, 8f);
        title.Transform.OffsetMax = new Vector2(-24f, 0f);
        Outline(title, new Color(0f, 0f, 0f, 0.92f), new Vector2(2f, -2f), useGraphicAlpha: true);
        _introImage = image;
        _introCode = code;
        _introTitle = title;
        rt.GameObject.SetActive(false);
    }

    /// <summary>
    /// The title and colour given here only hold until the first showing, when
    /// UpdateFinalEnemyAppearanceOverlay writes the combat's title and the elite or boss colours.
    /// </summary>
    public void EnsureFinalEnemyAppearanceOverlay(RectTransform? parent) =>
        EnsureTitleOverlay(parent, BattleNames.FinalEnemyOverlay, BattleNames.FinalEnemyText, 112, "精英出现", FinalEnemyAppearanceOverlay.EliteTextColor,
            new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.82f), (new Color(0.06f, 0.005f, 0.08f, 0.92f), 7f), (new Color(0.18f, 0.015f, 0.22f, 0.98f), 4f),
            out _finalEnemyImage, out _finalEnemyText);

    public void EnsureStageCompletionOverlay(RectTransform? parent) =>
        EnsureTitleOverlay(parent, BattleNames.CompletionOverlay, BattleNames.CompletionText, 112, StageCompletionOverlay.Title, StageCompletionOverlay.TextColor,
            new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.82f), (new Color(0.16f, 0.055f, 0.005f, 0.9f), 6f), (new Color(0.2f, 0.07f, 0.005f, 0.98f), 4f),
            out _completionImage, out _completionText);

    /// <summary>
    /// Its text area is lower than that of the other two titles: 0.77 − 0.23 = 54% of the parent's
    /// height against 62%, with the same 84% width.
    /// </summary>
    public void EnsureDefeatOverlay(RectTransform? parent) =>
        EnsureTitleOverlay(parent, BattleNames.DefeatOverlay, BattleNames.DefeatText, 120, DefeatOverlay.Title, DefeatOverlay.TextColor,
            new Vector2(0.08f, 0.23f), new Vector2(0.92f, 0.77f), (new Color(0.04f, 0f, 0f, 0.88f), 7f), (new Color(0.12f, 0.01f, 0.005f, 0.98f), 4f),
            out _defeatImage, out _defeatText);

    /// <summary>
    /// Shared builder of the three full-screen titles. The out values are cleared first, so a null
    /// parent also empties the caller's fields and its update goes idle, unlike the intro, which
    /// keeps its widgets.
    /// </summary>
    private void EnsureTitleOverlay(RectTransform? parent, string name, string textName, int size, string value, Color color, Vector2 anchorMin, Vector2 anchorMax,
        (Color Color, float Distance) shadow, (Color Color, float Distance) outline, out Image? image, out Text? text)
    {
        image = null;
        text = null;
        if (parent is null)
        {
            return;
        }

        // Starts fully transparent because the update methods colour the background from the pose;
        // raycasts are off so the stretched panel does not catch clicks meant for what lies
        // beneath.
        image = Panel(_ui, parent, name, Color.Clear);
        image.RaycastTarget = false;
        Stretch(image.Transform);
        text = Label(_ui, image.Transform, textName, size, TextAnchor.MiddleCenter, color);
        // Overflow both ways keeps the large title from being wrapped or cut to its area.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Value = value;
        var rt = text.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // With a centred pivot and zero offsets, the scale, turn and Y shift of ApplyPose work
        // from the middle of the area.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        // A distance d becomes the offset (d, −d), so 7 puts the shadow 7 to the right and 7 down.
        DropShadow(text, shadow.Color, new Vector2(shadow.Distance, -shadow.Distance));
        Outline(text, outline.Color, new Vector2(outline.Distance, -outline.Distance), useGraphicAlpha: true);
        image.Transform.GameObject.SetActive(false);
        image.Transform.SetAsLastSibling();
    }

    public void UpdateStageIntroOverlay(float deltaTime)
    {
        if (_introImage is null || _introCode is null || _introTitle is null)
        {
            return;
        }

        var rt = _introImage.Transform;
        // A changed sequence starts the banner over, even while an earlier one is still running.
        // Because the null check comes first, a start that arrives before the widgets exist stays
        // pending until they do.
        if (_combat.StageStartSequence != _cursors.StageStart)
        {
            _cursors.StageStart = _combat.StageStartSequence;
            _stageIntro.Start();
            UiKit.SetText(_introCode, _combat.LatestStageStartCode + StageIntroBanner.CodeSuffix);
            UiKit.SetText(_introTitle, _combat.LatestStageStartTitle);
            SetActive(rt, true);
        }

        if (!_stageIntro.IsShown)
        {
            SetActive(rt, false);
            return;
        }

        // Also runs in the call that started the banner, so its first visible frame is already one
        // time step in.
        if (!_stageIntro.Advance(deltaTime))
        {
            SetActive(rt, false);
            return;
        }

        var alpha = _stageIntro.Alpha;
        rt.AnchoredPosition = new Vector2(_stageIntro.X, 0f);
        // The background peaks at 0.78 opacity while the texts reach full: at alpha 0.5 it is
        // drawn at 0.39 and they at 0.5.
        SetColor(_introImage, StageIntroBanner.BackgroundColor.WithAlpha(0.78f * alpha));
        SetColor(_introCode, StageIntroBanner.CodeColor.WithAlpha(alpha));
        SetColor(_introTitle, Color.White.WithAlpha(alpha));
        rt.SetAsLastSibling();
    }

    public void UpdateFinalEnemyAppearanceOverlay()
    {
        if (_finalEnemyImage is null || _finalEnemyText is null)
        {
            return;
        }

        var rt = _finalEnemyImage.Transform;
        if (!_combat.IsFinalEnemyAppearing)
        {
            SetActive(rt, false);
            return;
        }

        // The title is rewritten for a new appearance, and also when the panel was inactive, so
        // one hidden or rebuilt in the middle of a sequence does not show an old title.
        if (_combat.FinalEnemyAppearanceSequence != _cursors.FinalEnemyAppearance || !rt.GameObject.ActiveSelf)
        {
            _cursors.FinalEnemyAppearance = _combat.FinalEnemyAppearanceSequence;
            UiKit.SetText(_finalEnemyText, _combat.LatestFinalEnemyAppearanceTitle);
        }

        // Boss or elite is judged from the label's own text, so the title must be written before
        // this line.
        var boss = FinalEnemyAppearanceOverlay.IsBoss(_finalEnemyText.Value);
        SetActive(rt, true);
        var pose = FinalEnemyAppearanceOverlay.Evaluate(_combat.FinalEnemyAppearanceProgress);
        ApplyPose(_finalEnemyText, pose, FinalEnemyAppearanceOverlay.TextColor(boss, pose.Alpha));
        SetColor(_finalEnemyImage, FinalEnemyAppearanceOverlay.BackgroundColor(boss, pose.Alpha));
        rt.SetAsLastSibling();
    }

    public void UpdateStageCompletionOverlay()
    {
        if (_completionImage is null || _completionText is null)
        {
            return;
        }

        var rt = _completionImage.Transform;
        if (!_combat.IsStageCompleting)
        {
            SetActive(rt, false);
            return;
        }

        SetActive(rt, true);
        var pose = StageCompletionOverlay.Evaluate(_combat.StageCompletionProgress);
        ApplyPose(_completionText, pose, StageCompletionOverlay.TextColor.WithAlpha(pose.Alpha));
        SetColor(_completionImage, StageCompletionOverlay.BackgroundColor(pose.Alpha));
        rt.SetAsLastSibling();
    }

    public void UpdateDefeatOverlay(float deltaTime)
    {
        if (_defeatImage is null || _defeatText is null)
        {
            return;
        }

        var rt = _defeatImage.Transform;
        // The defeat clock is fed on each call, including those where the party stands, so it can
        // see the flag change; its result decides whether the panel shows.
        if (!_defeat.Update(_combat.IsPartyDefeated, deltaTime))
        {
            SetActive(rt, false);
            return;
        }

        SetActive(rt, true);
        var pose = DefeatOverlay.Evaluate(_defeat.Time);
        ApplyPose(_defeatText, pose, DefeatOverlay.TextColor.WithAlpha(pose.Alpha));
        SetColor(_defeatImage, DefeatOverlay.BackgroundColor(pose.Alpha));
        rt.SetAsLastSibling();
    }

    /// <summary>
    /// Applies one frame's pose to a title. The colour comes ready with its alpha, since each
    /// overlay picks its own, and the X position is put back to the centre.
    /// </summary>
    private static void ApplyPose(Text text, OverlayPose pose, Color color)
    {
        var rt = text.Transform;
        rt.LocalScale = new Vector3(pose.Scale, pose.Scale, 1f);
        rt.AnchoredPosition = new Vector2(0f, pose.Y);
        rt.LocalEulerZ = pose.RotationDegrees;
        SetColor(text, color);
    }
}
