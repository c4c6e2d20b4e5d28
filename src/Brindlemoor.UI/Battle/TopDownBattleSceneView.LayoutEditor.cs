/*
 * Lets the player rearrange the manual controls by lifting them out of the HUD into a temporary
 * overlay and putting them back afterwards. BeginControlLayoutEditing builds the overlay, then
 * AddControlLayoutItem records each control's state, moves it to the overlay's layer and gives it
 * a drag handle. While the overlay lives, a small driver repaints it from LateUpdate. Saving first
 * returns the controls to their own parents, so that the stored positions are in the same terms
 * ApplySavedControlLayout uses, and then closes. The order of the records matters, both for
 * drawing and for putting siblings back.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle.Layout;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// The control layout editor: a full-screen overlay in which the manual controls are dragged and
// resized, and "保存" stores their places and closes it (every way out saves).
public sealed partial class TopDownBattleSceneView
{
    /// <summary>
    /// The three orders stack the overlay, then the controls, then the save button. Controls take
    /// 30010 plus their index, so up to 100 of them (30010 to 30109) stay under the button at
    /// 30110.
    /// </summary>
    public const int ControlLayoutOverlaySortingOrder = 30000;
    public const int ControlLayoutItemSortingOrder = 30010;
    public const int ControlLayoutSaveButtonSortingOrder = 30110;
    /// <summary>
    /// A factor on the control's own minimum scale, not an absolute scale; AddControlLayoutItem
    /// multiplies the two.
    /// </summary>
    public const float ControlLayoutMaximumScale = 2.5f;
    // The desktop resizes with Ctrl + wheel where a phone pinches.
    public const string ControlLayoutHint = "拖动每个操作按钮调整位置  ·  Ctrl+滚轮缩放大小";

    public const string EditingLine = "[Layout] Editing the arena's control layout.";
    public const string SavedLine = "[Layout] Saved: ";
    public const string AppliedLine = "[Layout] Stored arrangement: ";

    /// <summary>
    /// Kept in the order the controls were taken. RaiseControlLayoutItems draws later ones on top,
    /// and the way home runs through the list backwards.
    /// </summary>
    private readonly List<EditableControl> _editableControls = new(8);
    private GameObject? _controlLayoutOverlayRoot;
    private RectTransform? _controlLayoutLayer;
    private Button? _controlLayoutSaveButton;

    /// <summary>Everything needed to put one edited control back as it was.</summary>
    public sealed class EditableControl
    {
        public required string Id { get; init; }

        public required RectTransform Rect { get; init; }

        public bool WasActive { get; init; }

        public RectTransform? OriginalParent { get; init; }

        public int OriginalSiblingIndex { get; init; }

        public Vector2 OriginalAnchorMin { get; init; }

        public Vector2 OriginalAnchorMax { get; init; }

        public Vector2 OriginalPivot { get; init; }

        public Button? Button { get; init; }

        public bool ButtonWasEnabled { get; init; }

        public Graphic? RootGraphic { get; init; }

        public bool RootGraphicWasRaycastTarget { get; init; }

        /// <summary>
        /// Either the control's own canvas or one added for editing. HadSortingCanvas tells which,
        /// and so whether closing restores its settings or destroys it. The raycaster and the
        /// handle follow the same pattern.
        /// </summary>
        public Canvas? SortingCanvas { get; set; }

        public bool HadSortingCanvas { get; set; }

        public bool SortingCanvasWasEnabled { get; set; }

        public bool SortingCanvasOverrodeSorting { get; set; }

        public int SortingCanvasOrder { get; set; }

        public GraphicRaycaster? Raycaster { get; set; }

        public bool HadRaycaster { get; set; }

        public bool RaycasterWasEnabled { get; set; }

        public TopDownControlLayoutHandle? Handle { get; set; }

        public bool HadHandle { get; set; }
    }

    public bool IsControlLayoutEditing { get; private set; }

    public IReadOnlyList<EditableControl> EditableControls => _editableControls;

    public RectTransform? ControlLayoutLayer => _controlLayoutLayer;

    public Button? ControlLayoutSaveButton => _controlLayoutSaveButton;

    /// <summary>
    /// Opens the editor over the shown arena and registers the joystick, attack, skill and portrait
    /// controls; false (nothing changed) while the arena is hidden, without its layout or when already open.
    /// </summary>
    public bool BeginControlLayoutEditing(RectTransform? settingsButtonRect)
    {
        // The mode switch decides when there is one, since it knows whether the battle has the
        // focus. Without it, an active layout object counts as shown.
        var shown = _modeSwitch is not null ? _modeSwitch.BattleFocused : _layout is not null && _layout.GameObject.ActiveInHierarchy;
        if (!shown || IsControlLayoutEditing || _layout is null)
        {
            return false;
        }

        _joystick?.SetLayoutEditing(true);
        // Must come before any AddControlLayoutItem call, because that call moves the control into
        // the layer created here.
        BuildControlLayoutOverlay(settingsButtonRect);
        _editableControls.Clear();
        AddControlLayoutItem(TopDownControlLayoutStorage.JoystickId, _joystickRoot);
        AddControlLayoutItem(TopDownControlLayoutStorage.AttackId, _attackRoot);
        for (var i = 0; i < _skillSlots.Count; i++)
        {
            AddControlLayoutItem(TopDownControlLayoutStorage.SkillId(i), _skillSlots[i].Root);
        }

        // Only the formation slots the player has opened get a portrait to place, empty or not: the
        // others never show in play, and the last one would sit on the skill buttons.
        var portraits = Math.Min(_portraitSlots.Count, Combat.UnlockedFormationSlotCount);
        // With five slots and three unlocked, slots 0 to 2 become editable and 3 and 4 are hidden.
        // The hidden ones get no record, so RestoreControlLayoutItem does not touch them.
        for (var i = 0; i < _portraitSlots.Count; i++)
        {
            if (i < portraits)
            {
                AddControlLayoutItem(TopDownControlLayoutStorage.PortraitId(i), _portraitSlots[i].Root);
            }
            else
            {
                SetActive(_portraitSlots[i].Root, false);
            }
        }

        PaintControlLayoutPreview();
        // Set before the refresh below, which does nothing while the flag is false.
        IsControlLayoutEditing = true;
        // The delegate reads the property each time it is called, so it turns false by itself when
        // the editor closes.
        IsLayoutEditing = () => IsControlLayoutEditing;
        RefreshTopDownControlLayoutEditingHud();
        _controlLayoutOverlayRoot!.Transform.SetAsLastSibling();
        RaiseControlLayoutItems();
        Log.Info(EditingLine);
        return true;
    }

    /// <summary>"保存": the controls go home, their places are stored, the joystick rests at its new place, the editor closes.</summary>
    public void SaveAndCloseControlLayoutEditing()
    {
        if (!IsControlLayoutEditing)
        {
            return;
        }

        // Anchored positions depend on the parent. Read inside the overlay layer they would not
        // fit the HUD the controls are later placed in, so the controls go home before anything is
        // stored.
        ReturnControlLayoutItemsInPlaceOrder();
        var ids = new List<string>(_editableControls.Count);
        var rects = new List<RectTransform?>(_editableControls.Count);
        foreach (var record in _editableControls)
        {
            // A control destroyed while editing is left out of both lists, which keeps ids and
            // rects matched by index.
            if (record.Rect is { IsDestroyed: false })
            {
                ids.Add(record.Id);
                rects.Add(record.Rect);
            }
        }

        TopDownControlLayoutStorage.SaveLayout(ids, rects);
        if (_joystick is not null && _joystickRoot is not null)
        {
            // The joystick has its own resting position and scale, so moving its root is not
            // enough; it has to be told the new ones.
            _joystick.SetDefaultLayout(_joystickRoot.AnchoredPosition, _joystickRoot.LocalScale.X);
        }

        // The closing pass tries to return the controls again, which does nothing for those
        // already under their own parent.
        CloseControlLayoutEditing();
        Log.Info(SavedLine + Describe(ids, rects));
    }

    /// <summary>
    /// Takes the editor down without storing anything. Parents, anchors, pivots and components are
    /// put back, but the position and size the player dragged a control to remain. The flag falls
    /// first, so a late repaint cannot show the controls again.
    /// </summary>
    public void CloseControlLayoutEditing()
    {
        IsControlLayoutEditing = false;
        _joystick?.SetLayoutEditing(false);
        // The controls must leave the layer before the overlay is destroyed, or they would be
        // destroyed with it as its children.
        ReturnControlLayoutItemsInPlaceOrder();
        foreach (var record in _editableControls)
        {
            RestoreControlLayoutItem(record);
        }

        _editableControls.Clear();
        if (_controlLayoutOverlayRoot is not null)
        {
            // Hidden first, so the overlay disappears at once even if its destruction takes effect
            // later.
            _controlLayoutOverlayRoot.SetActive(false);
            DestroyRuntimeVisual(_controlLayoutOverlayRoot);
        }

        _controlLayoutOverlayRoot = null;
        _controlLayoutLayer = null;
        _controlLayoutSaveButton = null;
        RefreshTopDownManualControlHud(true);
    }

    /// <summary>Puts every control where the player left it; the HUD's build calls it right after placing them at their defaults.</summary>
    public void ApplySavedControlLayout()
    {
        // Only the log depends on there being stored entries; the calls below run in any case.
        // Scales under 1 are logged as 1.
        if (TopDownControlLayoutStorage.Load().Entries is { Count: > 0 } stored)
        {
            Log.Info(AppliedLine + string.Join(", ", stored.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Id} {e.AnchoredPosition.X:0.0} {e.AnchoredPosition.Y:0.0} x{MathF.Max(e.Scale, 1f):0.00}"))));
        }

        TopDownControlLayoutStorage.ApplySavedLayout(TopDownControlLayoutStorage.JoystickId, _joystickRoot);
        if (_joystick is not null && _joystickRoot is not null && TopDownControlLayoutStorage.TryGetSavedLayout(TopDownControlLayoutStorage.JoystickId, out var p, out var s))
        {
            // Sets the joystick's resting place to match its root. Without a saved entry it keeps
            // the one it has.
            _joystick.SetDefaultLayout(p, s);
        }

        TopDownControlLayoutStorage.ApplySavedLayout(TopDownControlLayoutStorage.AttackId, _attackRoot);
        for (var i = 0; i < _skillSlots.Count; i++)
        {
            TopDownControlLayoutStorage.ApplySavedLayout(TopDownControlLayoutStorage.SkillId(i), _skillSlots[i].Root);
        }

        // Goes through the portrait slots whether unlocked or not, unlike the editor, so a place
        // stored earlier is applied to locked ones as well.
        for (var i = 0; i < _portraitSlots.Count; i++)
        {
            TopDownControlLayoutStorage.ApplySavedLayout(TopDownControlLayoutStorage.PortraitId(i), _portraitSlots[i].Root);
        }
    }

    /// <summary>
    /// Undoes AddControlLayoutItem for one control. Components the control already had get their
    /// old settings back, and those added for editing are destroyed. A control that no longer
    /// exists is skipped.
    /// </summary>
    public void RestoreControlLayoutItem(EditableControl record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Rect is not { IsDestroyed: false } rect)
        {
            return;
        }

        ReturnControlLayoutItemToOriginalParent(record);
        if (record.Handle is { } handle && Component.IsAlive(handle))
        {
            // Editing is stopped even on a handle that was there before, since it stays on the
            // control after the editor closes.
            handle.StopEditing();
            if (!record.HadHandle)
            {
                DestroyComponent(handle);
            }
        }

        if (record.Button is not null)
        {
            record.Button.Enabled = record.ButtonWasEnabled;
        }

        if (record.RootGraphic is not null)
        {
            record.RootGraphic.RaycastTarget = record.RootGraphicWasRaycastTarget;
        }

        if (record.Raycaster is { } raycaster && Component.IsAlive(raycaster))
        {
            // An added raycaster is switched off before it is destroyed, so it takes no more input
            // should the destruction come later. The raycaster goes before the canvas, the reverse
            // of the order in which they are added.
            raycaster.Enabled = record.HadRaycaster && record.RaycasterWasEnabled;
            if (!record.HadRaycaster)
            {
                DestroyComponent(raycaster);
            }
        }

        if (record.SortingCanvas is { } canvas && Component.IsAlive(canvas))
        {
            if (record.HadSortingCanvas)
            {
                canvas.OverrideSorting = record.SortingCanvasOverrodeSorting;
                canvas.SortingOrder = record.SortingCanvasOrder;
                canvas.Enabled = record.SortingCanvasWasEnabled;
            }
            else
            {
                canvas.Enabled = false;
                DestroyComponent(canvas);
            }
        }

        // AddControlLayoutItem shows the control whatever its state, so one that was hidden in
        // play is hidden again here.
        rect.GameObject.SetActive(record.WasActive);
    }

    // Each place was taken after the ones before had left, so they go back last taken first.
    private void ReturnControlLayoutItemsInPlaceOrder()
    {
        // Say A and B sit at indices 2 and 3 of one parent. A is recorded at 2, and once it has
        // left, B is recorded at 2 as well. Going back, B takes 2 first, then A takes 2 and pushes
        // B to 3. The other way round they would end up swapped.
        for (var i = _editableControls.Count - 1; i >= 0; i--)
        {
            ReturnControlLayoutItemToOriginalParent(_editableControls[i]);
        }
    }

    /// <summary>
    /// Moves a control from the overlay back to its parent without a visible jump. It does nothing
    /// when the control is already home or either rect is destroyed, so saving, closing and
    /// restoring can call it one after another.
    /// </summary>
    public static void ReturnControlLayoutItemToOriginalParent(EditableControl record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Rect is not { IsDestroyed: false } rect || record.OriginalParent is not { IsDestroyed: false } home || ReferenceEquals(rect.Parent, home))
        {
            return;
        }

        rect.SetParent(home, worldPositionStays: true);
        // Anchors and pivot back as they were, the anchored position worked out so nothing moves on screen.
        Span<Vector3> corners = stackalloc Vector3[4];
        // The corners are read before the anchors and pivot change, because those assignments move
        // the rect and its place on screen would be lost.
        rect.GetWorldCorners(corners);
        rect.AnchorMin = record.OriginalAnchorMin;
        rect.AnchorMax = record.OriginalAnchorMax;
        rect.Pivot = record.OriginalPivot;
        // Finds where the original pivot lies between the lower left corner (0) and the upper
        // right corner (2). With x from 100 to 180 and a pivot of 0.5 it is at 140. This holds for
        // a rect that is not rotated.
        var worldPivot = new Vector2(
            corners[0].X + ((corners[2].X - corners[0].X) * record.OriginalPivot.X),
            corners[0].Y + ((corners[2].Y - corners[0].Y) * record.OriginalPivot.Y));
        var local = home.InverseTransformPoint(worldPivot);
        // The anchored position is the pivot's distance from its reference point: a pivot at local
        // x 300 with a reference of 250 gives 50.
        rect.AnchoredPosition = local - AnchorReference(home, record.OriginalAnchorMin, record.OriginalAnchorMax, record.OriginalPivot);
        // The control already counts among the children, so the last valid index is the count less
        // one. An old index of 7 among 5 children becomes 4.
        rect.SetSiblingIndex(Math.Clamp(record.OriginalSiblingIndex, 0, Math.Max(0, home.ChildCount - 1)));
    }

    // Where anchored position (0, 0) puts the pivot in the parent's local space.
    private static Vector2 AnchorReference(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        // For a parent running from x -400 with width 800, anchors both at 1 give 400 whatever the
        // pivot. Anchors stretched from 0 to 1 with a pivot of 0.5 give -400 + 800 * 0.5 = 0.
        var r = parent.Rect;
        var min = new Vector2(r.X + (r.Width * anchorMin.X), r.Y + (r.Height * anchorMin.Y));
        var max = new Vector2(r.X + (r.Width * anchorMax.X), r.Y + (r.Height * anchorMax.Y));
        return min + ((max - min) * pivot);
    }

    /// <summary>
    /// Takes one control into the editor. The record must be filled before anything is changed,
    /// since it is the only source for putting the control back. A missing or destroyed rect is
    /// skipped.
    /// </summary>
    public void AddControlLayoutItem(string id, RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed)
        {
            return;
        }

        var go = rect.GameObject;
        var button = go.GetComponent<Button>();
        var graphic = go.GetComponent<Graphic>();
        var record = new EditableControl
        {
            Id = id,
            Rect = rect,
            WasActive = go.ActiveSelf,
            OriginalParent = rect.Parent,
            OriginalSiblingIndex = rect.GetSiblingIndex(),
            OriginalAnchorMin = rect.AnchorMin,
            OriginalAnchorMax = rect.AnchorMax,
            OriginalPivot = rect.Pivot,
            Button = button,
            ButtonWasEnabled = button?.Enabled ?? false,
            RootGraphic = graphic,
            RootGraphicWasRaycastTarget = graphic?.RaycastTarget ?? false,
        };
        // Moving to the layer keeps the size on screen, so the local scale may change. The values
        // before and after give the ratio between the two parents' scales, used for the limits
        // below.
        var before = rect.LocalScale.X;
        if (_controlLayoutLayer is not null)
        {
            rect.SetParent(_controlLayoutLayer, worldPositionStays: true);
        }

        var after = rect.LocalScale.X;
        if (button is not null)
        {
            // The button is switched off so that dragging a control does not also trigger its
            // action.
            button.Enabled = false;

            // A disabled button drops its tint; keep the control looking as it does in play.
            if (button.Transition == SelectionTransition.ColorTint && button.TargetGraphic is { IsDestroyed: false } tinted)
            {
                tinted.CrossFadeColor(button.Colors.NormalColor * button.Colors.ColorMultiplier, 0f, true, true);
            }
        }

        if (graphic is not null)
        {
            // The graphic has to catch the pointer for the control to be dragged, even where it
            // ignores it in play.
            graphic.RaycastTarget = true;
        }

        var canvas = go.GetComponent<Canvas>();
        // Whether the canvas was there, and its settings, must be noted before the line that adds
        // a missing one. Otherwise an added canvas would pass for the control's own and be left
        // behind.
        record.HadSortingCanvas = canvas is not null;
        record.SortingCanvasWasEnabled = canvas?.Enabled ?? false;
        record.SortingCanvasOverrodeSorting = canvas?.OverrideSorting ?? false;
        record.SortingCanvasOrder = canvas?.SortingOrder ?? 0;
        canvas ??= go.AddComponent<Canvas>();
        canvas.Enabled = true;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ControlLayoutItemSortingOrder;
        record.SortingCanvas = canvas;
        var raycaster = go.GetComponent<GraphicRaycaster>();
        record.HadRaycaster = raycaster is not null;
        record.RaycasterWasEnabled = raycaster?.Enabled ?? false;
        raycaster ??= go.AddComponent<GraphicRaycaster>();
        raycaster.Enabled = true;
        record.Raycaster = raycaster;
        var handle = go.GetComponent<TopDownControlLayoutHandle>();
        record.HadHandle = handle is not null;
        handle ??= go.AddComponent<TopDownControlLayoutHandle>();
        record.Handle = handle;

        // Scale 1 in the control's own parent is the floor, 2.5 the ceiling, whatever the layer's scale.
        var minimum = MathF.Max(after, 0.001f) / MathF.Max(before, 1f);
        // If the scale is 1.5 at home and 0.75 in the layer, the minimum is 0.5 and the maximum
        // 1.25, which correspond to 1 and 2.5 at home. Without a layer the handle works against
        // the layout itself.
        handle.Configure(rect, _controlLayoutLayer ?? _layout?.Transform, minimum, minimum * ControlLayoutMaximumScale);
        go.SetActive(true);
        _editableControls.Add(record);
    }

    /// <summary>
    /// Needs the layout to exist, which BeginControlLayoutEditing has checked. The overlay hangs
    /// under the canvas found for the layout, or under the layout when there is none, and overrides
    /// sorting so that it covers the rest of the screen.
    /// </summary>
    public void BuildControlLayoutOverlay(RectTransform? settingsButtonRect)
    {
        var host = Canvas.FindCanvas(_layout!.Transform)?.Transform ?? _layout.Transform;
        var root = new GameObject(ArenaNames.ControlLayoutOverlay, host, typeof(Image), typeof(Canvas), typeof(GraphicRaycaster), typeof(ControlLayoutEditingDriver));
        StretchControlLayoutRect(root.Transform);
        var dim = root.GetComponent<Image>()!;
        dim.Color = new Color(0f, 0f, 0f, 0.72f);
        dim.RaycastTarget = false;
        var canvas = root.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ControlLayoutOverlaySortingOrder;
        // Repaints asked for before editing has begun return early, so the driver can be connected
        // this soon.
        root.GetComponent<ControlLayoutEditingDriver>()!.Repaint = RefreshTopDownControlLayoutEditingHud;

        // A transparent sheet that catches pointer input missing the controls, so it does not
        // reach the arena below. The dark backdrop itself lets input through.
        var blocker = new GameObject(ArenaNames.ControlLayoutBlocker, root.Transform, typeof(Image));
        StretchControlLayoutRect(blocker.Transform);
        var blockerImage = blocker.GetComponent<Image>()!;
        blockerImage.Color = Color.Clear;
        blockerImage.RaycastTarget = true;

        var layer = new GameObject(ArenaNames.ControlLayoutLayer, root.Transform).Transform;
        StretchControlLayoutRect(layer);

        var hint = _ui.CreateText(ArenaNames.ControlLayoutHint, root.Transform, 30, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        hint.Value = ControlLayoutHint;
        hint.RaycastTarget = false;
        var hintRect = hint.Transform;
        hintRect.AnchorMin = hintRect.AnchorMax = hintRect.Pivot = new Vector2(0.5f, 1f);
        hintRect.AnchoredPosition = new Vector2(0f, -44f);
        hintRect.SizeDelta = new Vector2(760f, 70f);
        var outline = hint.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.95f);
        outline.EffectDistance = new Vector2(2f, -2f);

        var save = _ui.CreateButton(ArenaNames.ControlLayoutSaveButton, root.Transform, "保存", new Color(0.92f, 0.72f, 0.26f, 1f), SaveAndCloseControlLayoutEditing, out var label);
        var saveRect = save.Transform;
        var saveImage = save.GameObject.GetComponent<Image>()!;
        // The save button takes the place of the settings button when one is given, and a fixed
        // spot in the upper right corner otherwise.
        if (settingsButtonRect is { IsDestroyed: false })
        {
            saveRect.AnchorMin = settingsButtonRect.AnchorMin;
            saveRect.AnchorMax = settingsButtonRect.AnchorMax;
            saveRect.Pivot = settingsButtonRect.Pivot;
            saveRect.AnchoredPosition = settingsButtonRect.AnchoredPosition;
            saveRect.SizeDelta = settingsButtonRect.SizeDelta;
            if (settingsButtonRect.GameObject.GetComponent<Image>() is { Sprite: not null } settingsImage)
            {
                saveImage.Sprite = settingsImage.Sprite;
                saveImage.Type = settingsImage.Type;
                saveImage.PreserveAspect = settingsImage.PreserveAspect;
                // White leaves the borrowed sprite untinted; the button's own gold would colour
                // it.
                saveImage.Color = Color.White;
            }
        }
        else
        {
            saveRect.AnchorMin = saveRect.AnchorMax = saveRect.Pivot = Vector2.One;
            saveRect.AnchoredPosition = new Vector2(-36f, -68f);
            saveRect.SizeDelta = new Vector2(128f, 84f);
        }

        label.FontSize = 28;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        var labelOutline = label.GameObject.AddComponent<Outline>();
        labelOutline.EffectColor = new Color(0.08f, 0.03f, 0f, 0.95f);
        labelOutline.EffectDistance = new Vector2(2f, -2f);
        // With its own canvas and raycaster above the controls' orders, the button can still be
        // seen and pressed when a control is dragged over it.
        var saveCanvas = save.GameObject.AddComponent<Canvas>();
        saveCanvas.OverrideSorting = true;
        saveCanvas.SortingOrder = ControlLayoutSaveButtonSortingOrder;
        save.GameObject.AddComponent<GraphicRaycaster>();
        saveRect.SetAsLastSibling();

        _controlLayoutOverlayRoot = root;
        _controlLayoutLayer = layer;
        _controlLayoutSaveButton = save;
    }

    /// <summary>
    /// The controls as they look in play, whether or not manual control is on: each portrait slot shows
    /// its formation member's portrait (an empty slot its ring and initial), each skill slot the icon of
    /// the skill it would cast (a free slot the skill's initial), with no cooldown over them.
    /// </summary>
    public void PaintControlLayoutPreview()
    {
        Runtime.MercenaryState? firstMember = null;
        for (var i = 0; i < _portraitSlots.Count; i++)
        {
            var slot = _portraitSlots[i];
            var member = _combat.GetFormationSlotMercenary(i);
            // The first member found stands in as the caster further down when nobody is under
            // manual control.
            firstMember ??= member;
            if (slot.Frame is not null)
            {
                slot.Frame.Color = TopDownManualHudModel.PortraitFrame(defeated: false, controlled: i == 0);
            }

            // No portrait is loaded for an empty slot, a member without a class id or a slot
            // without an image; the slot then shows its initial.
            var texture = member is null || string.IsNullOrEmpty(member.ClassId) || slot.Portrait is null
                ? null
                : slot.Portrait.GameObject.World.Resources.Load<Texture2D>(TopDownControlPortraitResourceRoot + member.ClassId);
            if (slot.Portrait is not null)
            {
                // The slot's class id is kept in step with the texture on show and is left empty
                // when none is.
                slot.ClassId = texture is null ? string.Empty : member!.ClassId;
                slot.Portrait.Texture = texture;
                slot.Portrait.Enabled = texture is not null;
                slot.Portrait.Color = Color.White;
            }

            if (slot.Fallback is not null)
            {
                SetActive(slot.Fallback.Transform, texture is null);
                slot.Fallback.Value = TopDownManualHudModel.Initial(member?.DisplayName, "佣");
            }
        }

        var caster = Combat.GetTopDownManualControlMercenary() ?? firstMember;
        // SelectSkills fills the shared scratch list and returns how many entries count. Those
        // from that number on may be left from an earlier call, so the loop below treats them as
        // free slots.
        var filled = caster is null ? 0 : TopDownManualHudModel.SelectSkills(caster, _combat.Skills, _skillScratch);
        for (var j = 0; j < _skillSlots.Count; j++)
        {
            var slot = _skillSlots[j];
            var skill = j < filled ? _skillScratch[j] : null;
            // Direct healing skills share one icon, so their own ids are not used for the lookup.
            var sprite = skill is null ? null : _art?.GetSkillIcon(CombatService.IsDirectHealingActiveSkill(skill.Id) ? "priest_heal" : skill.Id);
            if (slot.Icon is not null)
            {
                slot.Icon.Sprite = sprite;
                slot.Icon.Enabled = sprite is not null;
                slot.Icon.Color = Color.White;
            }

            if (slot.FallbackLabel is not null)
            {
                slot.FallbackLabel.Enabled = sprite is null;
                slot.FallbackLabel.Value = TopDownManualHudModel.Initial(skill?.DisplayName, "技");
                slot.FallbackLabel.Color = Color.White;
            }

            if (slot.CooldownFill is not null)
            {
                slot.CooldownFill.Enabled = false;
            }

            if (slot.CooldownText is not null)
            {
                slot.CooldownText.Enabled = false;
                slot.CooldownText.Value = string.Empty;
            }

            if (slot.Background is not null)
            {
                slot.Background.Color = TopDownManualHudModel.SkillBackground(castable: true);
            }

            // The HUD's next repaint fills the slot afresh.
            slot.SkillId = string.Empty;
        }
    }

    /// <summary>While editing, instead of the HUD's repaint: every control shown, the mode button hidden, later controls over earlier ones.</summary>
    public void RefreshTopDownControlLayoutEditingHud()
    {
        if (!IsControlLayoutEditing)
        {
            return;
        }

        // Done again on each repaint, so the mode button stays hidden and the controls visible
        // even if other code switches them in the meantime.
        SetActive(_topDownModeButtonRect, false);
        _joystick?.SetLayoutEditing(true);
        foreach (var record in _editableControls)
        {
            SetActive(record.Rect, true);
        }

        RaiseControlLayoutItems();
    }

    public void RaiseControlLayoutItems()
    {
        for (var k = 0; k < _editableControls.Count; k++)
        {
            // The fourth control (k = 3) gets 30013. The order is written only when it differs, as
            // this runs on every repaint, and canvases destroyed in the meantime are passed over.
            if (_editableControls[k].SortingCanvas is { } canvas && Component.IsAlive(canvas) && canvas.SortingOrder != ControlLayoutItemSortingOrder + k)
            {
                canvas.SortingOrder = ControlLayoutItemSortingOrder + k;
            }
        }
    }

    /// <summary>
    /// The two lists must match by index and hold no null rect, which
    /// SaveAndCloseControlLayoutEditing ensures by adding to both together. Numbers use the
    /// invariant culture, so the log reads the same under any locale.
    /// </summary>
    private static string Describe(List<string> ids, List<RectTransform?> rects) =>
        string.Join(", ", ids.Select((id, i) => string.Create(CultureInfo.InvariantCulture,
            $"{id} {rects[i]!.AnchoredPosition.X:0.0} {rects[i]!.AnchoredPosition.Y:0.0} x{MathF.Max(rects[i]!.LocalScale.X, 1f):0.00}")));

    public static void StretchControlLayoutRect(RectTransform? rect)
    {
        if (rect is null)
        {
            return;
        }

        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors on the parent's corners, zero offsets make the rect fill the parent and
        // follow its size. They are set last because they are measured from those anchors.
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// Outside play the component has to be removed with DestroyImmediate, so the right call is
    /// chosen here for the callers.
    /// </summary>
    private static void DestroyComponent(Component component)
    {
        if (Application.IsPlaying)
        {
            GameObject.Destroy(component);
        }
        else
        {
            GameObject.DestroyImmediate(component);
        }
    }

    /// <summary>Runs the editing repaint every frame for as long as the overlay lives.</summary>
    private sealed class ControlLayoutEditingDriver : Behaviour
    {
        public Action? Repaint { get; set; }

        /// <summary>
        /// LateUpdate comes after the frame's ordinary updates, so the editing repaint has its say
        /// after changes made there.
        /// </summary>
        protected override void LateUpdate() => Repaint?.Invoke();
    }
}
