/*
 * Puts a drink-mixing mini-game on screen, with the rules and progress held by a
 * DrinkCraftingModel and the pictures held here. Ensure finds or builds the layer, and Show hands
 * the model a request. Button clicks and the two gesture surfaces then call the Handle methods,
 * which forward to the model, while Update advances it by a tick. Apply is the one path back: it
 * copies the model's state onto the objects, so a new visual belongs there and in Build. The model
 * calls back through IDrinkCraftingEffects for sounds and for hiding the layer.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// The drink crafting layer on the main canvas: builds its own objects, shows a request and maps the
/// mini-game's state onto them every frame. It reads no game rule and pays nothing: the request's
/// commit does, once the player has finished.
/// </summary>
public sealed class DrinkCraftingInteractionView : Behaviour, IDrinkCraftingEffects
{
    public const string MuddlerTexturePath = "Brindlemoor/UI/DrinkCrafting/drink_crafting_muddler";
    public const string ShakerTexturePath = "Brindlemoor/UI/DrinkCrafting/drink_crafting_shaker_open";
    public const string LidTexturePath = "Brindlemoor/UI/DrinkCrafting/drink_crafting_shaker_lid";

    /// <summary>
    /// Tints the placeholder when a material has no picture, both on its button and on the flying
    /// copy.
    /// </summary>
    private static readonly Color MissingIconTint = new(0.95f, 0.76f, 0.28f, 1f);
    private static readonly Color CurrentButtonColor = new(0.46f, 0.15f, 0.025f, 1f);
    private static readonly Color WaitingButtonColor = new(0.18f, 0.105f, 0.07f, 0.78f);
    private static readonly Color FooterColor = Color.FromHex("#4A2E1B");

    // The plank darkened, so the gold counter reads on it as well as the white hint.
    private static readonly Color FooterStain = new(0.6f, 0.5f, 0.44f, 1f);

    /// <summary>
    /// These three lists run in parallel: entry i of each belongs to ingredient i of the model.
    /// RebuildIngredientButtons clears and fills them together.
    /// </summary>
    private readonly List<Button> _ingredientButtons = [];
    private readonly List<CanvasGroup> _ingredientGroups = [];
    private readonly List<Image> _ingredientIcons = [];
    private DrinkCraftingModel? _model;
    /// <summary>
    /// The model's ShowCount for which the buttons were last built. Apply rebuilds them when the
    /// two differ, and -1 marks that nothing has been built yet.
    /// </summary>
    private int _builtShowCount = -1;
    /// <summary>
    /// The phase drawn by the previous Apply, kept so that ApplyCompletion can restack objects only
    /// when the phase changes.
    /// </summary>
    private DrinkCraftingPhase _appliedPhase;

    private RectTransform? _panel;
    private Text? _title;
    private Text? _instruction;
    private Text? _progress;
    private Text? _completionText;
    private CanvasGroup? _completionGroup;
    private RectTransform? _burst;
    private CanvasGroup? _burstGroup;
    private RectTransform? _assembly;
    private RectTransform? _body;
    private RectTransform? _lid;
    private RectTransform? _muddler;
    private GameObject? _poundArea;
    private GameObject? _shakeArea;
    /// <summary>
    /// Exists only while an ingredient is in flight; ApplyFlight creates it and
    /// DestroyFlyingIngredient clears it.
    /// </summary>
    private RectTransform? _flying;
    private Image? _glow;

    public BrindlemoorGame? Game { get; private set; }

    public GameObject? Root { get; private set; }

    /// <summary>
    /// Created on first use, with this view as its effects sink. It runs on unscaled time, so a
    /// changed time scale neither slows nor stops the mini-game.
    /// </summary>
    public DrinkCraftingModel Model => _model ??= new DrinkCraftingModel(this, static () => Time.UnscaledDeltaTime, static () => Time.UnscaledTime);

    public DrinkCraftingPhase Phase => Model.Phase;

    public int IngredientIndex => Model.IngredientIndex;

    public int PoundCount => Model.PoundCount;

    public int ShakeCount => Model.ShakeCount;

    /// <summary>
    /// Reports the root object's own active flag, not the model's phase.
    /// </summary>
    public bool IsActive => Root != null && !Root.IsDestroyed && Root.ActiveSelf;

    /// <summary>The panel every pointer height is measured in.</summary>
    public RectTransform? Panel => _panel;

    /// <summary>The layer under <paramref name="parent"/>, found (inactive ones too) or built; none without a parent.</summary>
    public static DrinkCraftingInteractionView? Ensure(RectTransform? parent, BrindlemoorGame? game)
    {
        if (parent == null || parent.IsDestroyed)
        {
            return null;
        }

        // Inactive objects must be searched too, because Build leaves the layer switched off;
        // without that, a second layer would be built beside the hidden one.
        var found = parent.GameObject.GetComponentInChildren<DrinkCraftingInteractionView>(includeInactive: true);
        if (found != null)
        {
            found.Configure(game);
            // A layer found without a living panel can't be shown, so it is destroyed and a new
            // one is built below.
            if (found._panel != null && !found._panel.IsDestroyed)
            {
                return found;
            }

            GameObject.Destroy(found.GameObject);
        }

        // The Image is requested here because Build fetches it from the root and uses it as the
        // dark backdrop.
        var root = Node(TavernNames.CraftingRoot, parent, typeof(Image));
        var view = root.GameObject.AddComponent<DrinkCraftingInteractionView>();
        // Configure must come before Build, which ends by switching Root off and so needs it set.
        view.Configure(game);
        view.Build();
        return view;
    }

    /// <summary>
    /// May be called repeatedly: the game is replaced each time, while Root is set only once. A new
    /// game affects the icons from the next button rebuild, since only GetMaterialIcon reads it.
    /// </summary>
    public void Configure(BrindlemoorGame? game)
    {
        Game = game;
        Root ??= GameObject;
    }

    /// <summary>Starts the mini-game over with <paramref name="request"/>; ignored without a commit or before the layer is built.</summary>
    public void Show(DrinkCraftingRequest? request)
    {
        if (Root == null || Root.IsDestroyed || _panel == null || request?.Commit == null)
        {
            return;
        }

        // The root is switched on and moved above its siblings before the model starts. The
        // closing Apply then builds this request's buttons and draws the first state without
        // waiting for a frame.
        Root.SetActive(true);
        Root.Transform.SetAsLastSibling();
        Model.Show(request);
        Apply();
    }

    public void HideImmediate()
    {
        // Applying in the same call takes the layer off the screen at once instead of at the next
        // Update.
        Model.HideImmediate();
        Apply();
    }

    /// <summary>
    /// The index is the ingredient's position in the model's list, fixed for each button when it
    /// was built.
    /// </summary>
    public void HandleIngredientClick(int index)
    {
        Model.HandleIngredientClick(index);
        Apply();
    }

    /// <summary>
    /// Only passes the height on. Anything it changes is drawn by the next Apply, from a drag, a
    /// release or Update; HandleShakeBegin works the same way.
    /// </summary>
    public void HandlePoundBegin(float localY) => Model.HandlePoundBegin(localY);

    public void HandlePoundDrag(float localY)
    {
        Model.HandlePoundDrag(localY);
        Apply();
    }

    public void HandlePoundEnd()
    {
        Model.HandlePoundEnd();
        Apply();
    }

    public void HandleShakeBegin(float localY) => Model.HandleShakeBegin(localY);

    public void HandleShakeDrag(float localY)
    {
        Model.HandleShakeDrag(localY);
        Apply();
    }

    public void HandleShakeEnd()
    {
        Model.HandleShakeEnd();
        Apply();
    }

    void IDrinkCraftingEffects.PlayPopupOpen() => BrindlemoorAudio.PlayPopupOpen();

    void IDrinkCraftingEffects.PlayCollect(int seed) => BrindlemoorAudio.PlayCollect(seed);

    void IDrinkCraftingEffects.PlayClick() => BrindlemoorAudio.PlayButtonClick();

    void IDrinkCraftingEffects.PlayCraftSuccess() => BrindlemoorAudio.PlayCraft(true);

    // Hidden before the commit runs, so whatever the commit shows is seen on the screen below.
    void IDrinkCraftingEffects.LayerHidden() => Apply();

    protected override void Update()
    {
        // Skips idle frames while hidden, unless a flying picture is still around; then the pass
        // goes on so that Apply can remove it.
        if (Model.Phase == DrinkCraftingPhase.Hidden && _flying == null)
        {
            return;
        }

        Model.Tick();
        Apply();
    }

    /// <summary>
    /// The model drops its flight first, because a flight left there would make the next
    /// ApplyFlight create the picture again.
    /// </summary>
    protected override void OnDisable()
    {
        Model.DropFlyingIngredient();
        DestroyFlyingIngredient();
    }

    /// <summary>
    /// Creates every fixed object once; ingredient buttons come later, per request. Creation order
    /// matters, since later siblings are drawn over earlier ones, and _panel must exist before
    /// either gesture surface is made.
    /// </summary>
    private void Build()
    {
        var root = Stretch(Transform);
        var shade = GetComponent<Image>()!;
        shade.Color = new Color(0f, 0f, 0f, 0.72f);
        // The backdrop takes raycasts so that taps beside the controls don't reach the page below.
        shade.RaycastTarget = true;

        _panel = Centred(CreatePanel(TavernNames.CraftingPanel, root, Color.Clear).Transform, Vector2.Zero, new Vector2(970f, 1510f));
        var titleBase = Place(CreatePanel(TavernNames.CraftingTitlePlate, _panel, Color.Clear).Transform, new Vector2(0.5f, 1f), new Vector2(0f, -74f), new Vector2(720f, 116f));

        // The title sits where the page below shows its hint: on the pages' title plank, the hint does not show through.
        var tab = UiArtCatalog.LoadDefault()?.WarehouseTitleTab?.Sprite;
        Plank(titleBase.GameObject.GetComponent<Image>()!, tab);

        _title = Label(TavernNames.CraftingTitle, titleBase, 42, new Color(1f, 0.91f, 0.64f, 1f), new Color(0.12f, 0.035f, 0.01f, 1f), 2f);
        Stretch(_title.Transform);
        _instruction = Label(TavernNames.CraftingInstruction, _panel, 60, Color.White, new Color(0f, 0f, 0f, 0.98f), 3f);
        Place(_instruction.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 145f));

        _assembly = Centred(Node(TavernNames.ShakerGroup, _panel), DrinkCraftingLayout.AssemblyRestPosition, new Vector2(430f, 830f));
        _glow = CreatePanel(TavernNames.ShakerGlow, _assembly, UiKit.ToColor(DrinkCraftingModel.GlowRestColor));
        _glow.Sprite = GetSkillNodeSprite();
        Centred(_glow.Transform, new Vector2(0f, -30f), new Vector2(490f, 490f));
        // Added before the cup and the lid, so both are drawn over the muddler and it appears to
        // stand inside the cup.
        _muddler = TextureImage(TavernNames.Muddler, _assembly, MuddlerTexturePath, new Rect(0.424805f, 0.039714f, 0.151367f, 0.92513f), DrinkCraftingFallbackArt.Muddler, DrinkCraftingLayout.MuddlerRestPosition, new Vector2(74f, 680f));
        _body = TextureImage(TavernNames.ShakerCup, _assembly, ShakerTexturePath, new Rect(0.163086f, 0.038411f, 0.673828f, 0.941406f), DrinkCraftingFallbackArt.Shaker, new Vector2(0f, DrinkCraftingLayout.ShakerBodyY), new Vector2(DrinkCraftingLayout.ShakerBodyWidth, DrinkCraftingLayout.ShakerBodyHeight));
        _lid = TextureImage(TavernNames.ShakerLid, _assembly, LidTexturePath, new Rect(0.188151f, 0.170898f, 0.623698f, 0.624023f), DrinkCraftingFallbackArt.Lid, DrinkCraftingLayout.ShakerLidOpenPosition, new Vector2(DrinkCraftingLayout.ShakerLidWidth, DrinkCraftingLayout.ShakerLidHeight));
        _lid.LocalEulerZ = DrinkCraftingLayout.ShakerLidOpenAngle;
        // This area moves with the assembly, yet its heights are measured in the panel, so the
        // assembly's own motion doesn't shift the reading. At 720 high and centred on 215, it
        // spans -145 to 575 in the assembly.
        _poundArea = GestureSurface(TavernNames.MuddlerSurface, _assembly, DrinkCraftingGestureMode.Pound);
        Centred(_poundArea.Transform, new Vector2(0f, 215f), new Vector2(220f, 720f));

        // The counter and the hint sit over the page's own texts below: on a plank of their own, those don't show through.
        var footer = Place(CreatePanel(TavernNames.CraftingFooterPlate, _panel, FooterColor).Transform, new Vector2(0.5f, 0f), new Vector2(0f, 111f), new Vector2(940f, 190f));
        Plank(footer.GameObject.GetComponent<Image>()!, tab, FooterStain);
        _progress = Label(TavernNames.CraftingProgress, _panel, 32, new Color(1f, 0.76f, 0.2f, 1f), new Color(0f, 0f, 0f, 0.98f), 3f);
        Place(_progress.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(760f, 76f));
        var hint = Label(TavernNames.CraftingHint, _panel, 44, Color.White, new Color(0f, 0f, 0f, 0.98f), 3f);
        hint.Value = DrinkCraftingModel.HintText;
        Place(hint.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(900f, 112f));

        _burst = Centred(Node(TavernNames.CraftingDoneGlow, _panel, typeof(TravelingMerchantRewardBurstGraphic), typeof(CanvasGroup)), Vector2.Zero, new Vector2(760f, 760f));
        // The burst is decoration over the controls, so neither its graphic nor its group may
        // catch taps.
        _burst.GetComponent<TravelingMerchantRewardBurstGraphic>()!.RaycastTarget = false;
        _burstGroup = _burst.GetComponent<CanvasGroup>()!;
        _burstGroup.Alpha = 0f;
        _burstGroup.Interactable = false;
        _burstGroup.BlocksRaycasts = false;
        _burst.GameObject.SetActive(false);

        _completionText = Label(TavernNames.CraftingDoneFeedback, _panel, (int)DrinkCraftingLayout.CompletionFontSize, new Color(0.12f, 0.58f, 0.18f, 1f), new Color(1f, 0.92f, 0.55f, 1f), 6f);
        _completionText.Value = DrinkCraftingModel.CompletionText;
        _completionText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var shadow = _completionText.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.86f);
        shadow.EffectDistance = new Vector2(10f, -12f);
        shadow.UseGraphicAlpha = true;
        Centred(_completionText.Transform, Vector2.Zero, new Vector2(940f, 260f));
        // The group's alpha fades the text, its outline and its shadow together.
        _completionGroup = _completionText.GameObject.AddComponent<CanvasGroup>();
        _completionGroup.Alpha = 0f;
        _completionText.GameObject.SetActive(false);

        // A child of the root rather than the panel, so strokes count across the whole layer and
        // not just inside the 970 by 1510 panel.
        _shakeArea = GestureSurface(TavernNames.ShakerSurface, root, DrinkCraftingGestureMode.Shake);
        Stretch(_shakeArea.Transform);
        _shakeArea.SetActive(false);
        _poundArea.SetActive(false);
        _muddler.GameObject.SetActive(false);
        // Switched off last, once everything under it is built; Show turns it on again.
        Root!.SetActive(false);
    }

    /// <summary>Maps the mini-game's state onto the layer's objects.</summary>
    private void Apply()
    {
        // Safe to repeat, as it sets absolute values from the model and never adds to what is on
        // screen. It does nothing before Build has made the panel or after the root is destroyed.
        var model = Model;
        if (Root == null || Root.IsDestroyed || _panel == null)
        {
            return;
        }

        if (!model.IsVisible)
        {
            DestroyFlyingIngredient();
            if (Root.ActiveSelf)
            {
                Root.SetActive(false);
            }

            // Reset here so that the next request's phases count as changes again, even if it
            // reaches the same phase this one ended in.
            _appliedPhase = DrinkCraftingPhase.Hidden;
            return;
        }

        // Compares show counts rather than ingredients, so a repeated request gets fresh buttons
        // while ordinary frames keep theirs. It must precede ApplyIngredients and ApplyFlight,
        // which read the rebuilt lists.
        if (_builtShowCount != model.ShowCount)
        {
            RebuildIngredientButtons();
        }

        _title!.Value = model.Title;
        _instruction!.Value = model.Instruction;
        _progress!.Value = model.Progress;
        _glow!.Color = UiKit.ToColor(model.GlowColor);
        _assembly!.AnchoredPosition = model.AssemblyPosition;
        _assembly.LocalEulerZ = model.AssemblyAngle;
        _assembly.LocalScale = new Vector3(model.AssemblyScale, model.AssemblyScale, 1f);
        _lid!.AnchoredPosition = model.LidPosition;
        _lid.LocalEulerZ = model.LidAngle;
        SetActive(_muddler!.GameObject, model.MuddlerActive);
        _muddler.AnchoredPosition = model.MuddlerPosition;
        _muddler.LocalScale = new Vector3(model.MuddlerScale, model.MuddlerScale, 1f);
        SetActive(_poundArea!, model.PoundAreaActive);
        SetActive(_shakeArea!, model.ShakeAreaActive);
        ApplyCompletion(model);
        ApplyIngredients(model);
        ApplyFlight(model);
        // Stored last, because ApplyCompletion above needs the previous phase for its comparison.
        _appliedPhase = model.Phase;
    }

    private void ApplyCompletion(DrinkCraftingModel model)
    {
        // True on the first Apply of a phase only, so the sibling order is changed once and not
        // every frame.
        if (model.Phase != _appliedPhase)
        {
            if (model.Phase == DrinkCraftingPhase.Shaking)
            {
                // Raised above the panel, so that a stroke starting over a button or the cup still
                // reaches the shake surface.
                _shakeArea!.Transform.SetAsLastSibling();
            }
            else if (model.Phase == DrinkCraftingPhase.Complete)
            {
                // The ingredient buttons were added to the panel after Build and would otherwise
                // cover the burst. The text is raised second, so it ends up in front of the burst.
                _burst!.SetAsLastSibling();
                _completionText!.Transform.SetAsLastSibling();
            }
        }

        SetActive(_burst!.GameObject, model.BurstActive);
        _burst.LocalScale = new Vector3(model.BurstScale, model.BurstScale, 1f);
        _burst.LocalEulerZ = model.BurstAngle;
        _burstGroup!.Alpha = model.BurstAlpha;
        var text = _completionText!.Transform;
        SetActive(text.GameObject, model.CompletionTextActive);
        text.LocalScale = new Vector3(model.CompletionTextScale, model.CompletionTextScale, 1f);
        text.LocalEulerZ = model.CompletionTextAngle;
        _completionGroup!.Alpha = model.CompletionTextAlpha;
    }

    private void ApplyIngredients(DrinkCraftingModel model)
    {
        // Stops at the shorter of the two lists, so a mismatch between buttons and model leaves
        // the extra entries untouched instead of throwing.
        for (var i = 0; i < _ingredientButtons.Count && i < model.Ingredients.Count; i++)
        {
            var state = model.Ingredients[i];
            var button = _ingredientButtons[i];
            if (button.IsDestroyed)
            {
                continue;
            }

            SetActive(button.GameObject, state.Active);
            button.Interactable = state.Interactable;
            button.Transform.LocalScale = new Vector3(state.Scale, state.Scale, 1f);
            ((Image)button.TargetGraphic!).Color = state.IsCurrent ? CurrentButtonColor : WaitingButtonColor;
            // The group's alpha dims the face, icon and amount as one, independently of the face
            // colour set above.
            _ingredientGroups[i].Alpha = state.Alpha;
        }
    }

    private void ApplyFlight(DrinkCraftingModel model)
    {
        var flight = model.Flight;
        if (flight == null)
        {
            DestroyFlyingIngredient();
            return;
        }

        // The picture is chosen only when the object is created; later frames just move, scale and
        // turn it until the flight becomes null.
        if (_flying == null)
        {
            // Copies sprite and tint from the ingredient's button, so both look alike. An index
            // past the end of the list gives a plain tinted panel.
            var source = flight.Index < _ingredientIcons.Count ? _ingredientIcons[flight.Index] : null;
            var image = CreatePanel(TavernNames.FlyingIngredient, _panel!, source?.Color ?? MissingIconTint);
            image.Sprite = source?.Sprite;
            image.PreserveAspect = true;
            _flying = Centred(image.Transform, flight.Position, new Vector2(DrinkCraftingLayout.FlyingIngredientSize));
            _flying.SetAsLastSibling();
        }

        _flying.AnchoredPosition = flight.Position;
        _flying.LocalScale = new Vector3(flight.Scale, flight.Scale, 1f);
        _flying.LocalEulerZ = flight.Angle;
    }

    /// <summary>
    /// Replaces the previous request's buttons with one per ingredient of the model. Only what
    /// stays fixed during a request is set here; scale, alpha and interactability come from
    /// ApplyIngredients.
    /// </summary>
    private void RebuildIngredientButtons()
    {
        foreach (var button in _ingredientButtons)
        {
            GameObject.Destroy(button.GameObject);
        }

        _ingredientButtons.Clear();
        _ingredientGroups.Clear();
        _ingredientIcons.Clear();
        var model = Model;
        for (var i = 0; i < model.Ingredients.Count; i++)
        {
            var state = model.Ingredients[i];
            // The click handler needs its own copy. A for loop has a single i, so capturing it
            // would make every button report the final count.
            var index = i;
            var rect = Centred(Node(TavernNames.IngredientPrefix + state.MaterialId, _panel!, typeof(CanvasGroup), typeof(Image), typeof(Button)), state.Position, new Vector2(state.Size));
            var face = rect.GetComponent<Image>()!;
            face.Sprite = GetSkillNodeSprite();
            face.Color = WaitingButtonColor;
            Outline(face, new Color(1f, 0.69f, 0.18f, 1f), new Vector2(5f, -5f));
            var button = rect.GetComponent<Button>()!;
            button.TargetGraphic = face;
            // The built-in tinting is off because ApplyIngredients sets the face colour itself.
            button.Transition = SelectionTransition.None;
            button.OnClick.AddListener(() => HandleIngredientClick(index));
            rect.GameObject.AddComponent<UiButtonAudioFeedback>();

            var icon = CreatePanel(TavernNames.IngredientIcon, rect, Color.White);
            icon.PreserveAspect = true;
            var picture = GetMaterialIcon(state.MaterialId);
            icon.Sprite = picture ?? GetSkillNodeSprite();
            icon.Color = picture != null ? Color.White : MissingIconTint;
            // Keeps the icon in proportion when buttons shrink: a side of 166 gives an icon of
            // 112, and a side of 83 gives 56.
            var iconSize = state.Size * (112f / DrinkCraftingLayout.IngredientButtonSize);
            Centred(icon.Transform, new Vector2(0f, 10f), new Vector2(iconSize));

            var amount = Label("材料数量", rect, 25, Color.White, new Color(0.08f, 0.02f, 0.005f, 1f), 2f);
            amount.Value = state.AmountText;
            Place(amount.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(145f, 42f));

            _ingredientButtons.Add(button);
            _ingredientGroups.Add(rect.GetComponent<CanvasGroup>()!);
            _ingredientIcons.Add(icon);
        }

        _builtShowCount = model.ShowCount;
    }

    /// <summary>The material's picture from its config; none when the game, its database or the material is missing.</summary>
    private Sprite? GetMaterialIcon(string materialId)
    {
        // Without a game the whole chain is null, and null != true takes this exit, just as an
        // unknown id does. The caller then shows the node sprite in the missing-icon tint.
        if (Game?.Database.Materials.TryGetValue(materialId, out var material) != true || material == null
            || string.IsNullOrEmpty(material.Icon))
        {
            return null;
        }

        var texture = GameObject.World.Resources.Load<Texture2D>(material.Icon);
        return texture == null ? null : Sprite.Create(texture);
    }

    /// <summary>
    /// Clearing the field lets ApplyFlight create a picture for the next flight and lets Update go
    /// idle. Without a flying picture it does nothing, so callers needn't check.
    /// </summary>
    private void DestroyFlyingIngredient()
    {
        if (_flying != null)
        {
            GameObject.Destroy(_flying.GameObject);
            _flying = null;
        }
    }

    /// <summary>The pages' title plank on <paramref name="image"/>; its flat wood colour stays without the picture.</summary>
    private static void Plank(Image image, Sprite? tab, Color? stain = null)
    {
        // The image keeps the colour it was created with: FooterColor for the footer plate, fully
        // clear for the title plate.
        if (tab is null)
        {
            return;
        }

        image.Sprite = tab;
        // With a border the plank is sliced, so its ends keep their shape when the plate is
        // stretched.
        image.Type = tab.HasBorder ? ImageType.Sliced : ImageType.Simple;
        // The colour has to be set even without a stain, since the title plate is created clear
        // and would hide the sprite.
        image.Color = stain ?? Color.White;
    }

    private static Text Label(string name, RectTransform parent, int size, Color color, Color outline, float distance)
    {
        var text = CreateText(name, parent, size, FontStyle.Bold, TextAnchor.MiddleCenter, color);
        // The offset goes right and down by the same distance, so 3 gives (3, -3).
        Outline(text, outline, new Vector2(distance, -distance));
        return text;
    }

    /// <summary>A picture of the content shown by its texture rectangle; a drawn stand-in when the content lacks it.</summary>
    private RectTransform TextureImage(string name, RectTransform parent, string path, Rect uv, Func<Texture2D> fallback, Vector2 position, Vector2 size)
    {
        var rect = Centred(Node(name, parent, typeof(RawImage)), position, size);
        var image = rect.GetComponent<RawImage>()!;
        image.RaycastTarget = false;
        image.Texture = GameObject.World.Resources.Load<Texture2D>(path);
        image.UvRect = image.Texture != null ? uv : new Rect(0f, 0f, 1f, 1f);
        image.Color = Color.White;
        image.Texture ??= fallback();
        return rect;
    }

    private GameObject GestureSurface(string name, RectTransform parent, DrinkCraftingGestureMode mode)
    {
        var rect = Node(name, parent, typeof(Image), typeof(DrinkCraftingGestureSurface));
        var image = rect.GetComponent<Image>()!;
        // Invisible but still a raycast target, which is what lets the surface receive pointer
        // events.
        image.Color = Color.Clear;
        image.RaycastTarget = true;
        rect.GetComponent<DrinkCraftingGestureSurface>()!.Configure(this, mode, _panel);
        return rect.GameObject;
    }
}
