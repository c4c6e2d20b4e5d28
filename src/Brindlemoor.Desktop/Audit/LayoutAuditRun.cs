using System.Diagnostics;
using Brindlemoor.Data;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Login.Simulator;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;
using Brindlemoor.UI.Warehouse;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.Desktop.Audit;

/// <summary>
/// <c>--audit-layout NAME|all</c>: opens every screen and popup without a window, over a fresh game and over
/// the late game, lets each settle and prints what <see cref="LayoutAudit"/> finds, one line each, then the total.
/// Text is measured with the real fonts at the window's usual size (540 × 960), as it is drawn.
/// </summary>
internal static class LayoutAuditRun
{
    public const string Switch = "--audit-layout";
    public const string All = "all";
    public const string Login = "login";
    public const string Fresh = "fresh";
    public const string Late = "late";

    /// <summary>The login and the late game's screens over names that carry markup (<see cref="NameMarkupScan"/>).</summary>
    public const string Names = "names";

    /// <summary>The window size the audit lays the canvas out for: half the canvas, where text is smallest.</summary>
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    private const double Step = 1.0 / 60.0;
    private const float SettleSeconds = 3f;

    /// <summary>How long a screen shown in a window settles before it is looked at, as in the audit.</summary>
    public const float ShowSettleSeconds = SettleSeconds;
    private const float FirstSettleSeconds = 12f;

    // Longer than the stage intro (1.8 s) and the elite's and the clear's titles.
    private const float BannerSeconds = 4f;

    /// <summary>The screens of the main screen in the order they are audited; each is opened over a closed main screen.</summary>
    public static IReadOnlyList<string> Screens { get; } = AuditScreens.Names;

    /// <summary>Takes <c>--audit-layout NAME</c> out of the arguments; false when the switch is absent.</summary>
    public static bool TryTake(string[] args, out string? target, out string[] rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        var at = Array.IndexOf(args, Switch);
        target = null;
        rest = args;
        if (at < 0)
        {
            return false;
        }

        target = at + 1 < args.Length && !args[at + 1].StartsWith("--", StringComparison.Ordinal) ? args[at + 1] : null;
        rest = [.. args.Take(at), .. args.Skip(at + (target is null ? 1 : 2))];
        return true;
    }

    /// <summary>
    /// True for <c>all</c>, <c>login</c>, a screen, or screens of one game (<c>fresh/NAME</c>, <c>late/NAME,NAME</c>,
    /// <c>fresh</c>, <c>late</c>), or a part of the names scan (<c>names/login</c>, <c>names/NAME,NAME</c>): the
    /// tests run the screens in parts side by side.
    /// </summary>
    public static bool IsKnown(string? target)
    {
        if (target is null)
        {
            return false;
        }

        var (fixture, screen) = Split(target);
        if (target is All or Login or Fresh or Late or Names || (fixture == Names && screen == Login))
        {
            return true;
        }

        var screens = screen?.Split(',') ?? [];
        return fixture is Fresh or Late or Names or null && screens.Length > 0 && (fixture is not null || screens.Length == 1)
            && Array.TrueForAll(screens, s => AuditScreens.IsKnown(s) && AuditScreens.Shows(fixture is Names or null ? Late : fixture, s));
    }

    /// <summary>Exit codes: 0 nothing found, 5 findings, 1 the audit could not run, 2 bad switches.</summary>
    public static int Execute(string? target, string[] rest, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(rest);
        ArgumentNullException.ThrowIfNull(output);
        if (!IsKnown(target))
        {
            Console.Error.WriteLine($"{Switch} needs one of {All}, {Login}, {Fresh}, {Late}, {Names}, a screen, {Fresh}/SCREEN,SCREEN…, {Late}/SCREEN,SCREEN…, {Names}/{Login} or {Names}/SCREEN,SCREEN…; screens: {string.Join(", ", Screens)}");
            return 2;
        }

        if (!HostOptions.TryParse(rest, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        var root = options.DataDir ?? Directory.CreateTempSubdirectory("brindlemoor-audit-").FullName;
        var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var selection = FontLocator.Locate(Directory.Exists(contentRoot) ? contentRoot : null);
        if (!selection.HasAny)
        {
            Console.Error.WriteLine("The audit measures text with the game's fonts, and none was found.");
            return 1;
        }

        using var fonts = new FontLibrary(selection);
        var measurer = new AuditTextMeasurer(fonts, ScreenHeight / 1920f);
        var previousSink = Log.Sink;
        Directory.CreateDirectory(root);
        using var log = new StreamWriter(Path.Combine(root, "audit.log"));
        Log.Sink = new AuditLogSink(log);
        var total = 0;
        try
        {
            foreach (var (fixture, screens) in Plan(target!))
            {
                var findings = fixture switch
                {
                    Login => AuditLogin(contentRoot, Path.Combine(root, Login), measurer, LayoutAudit.Inspect),
                    Names => ScanNames(contentRoot, Path.Combine(root, Names), measurer, screens, login: target == Names || screens is [Login]),
                    _ => AuditGame(contentRoot, Path.Combine(root, fixture), measurer, fixture, fixture == Late ? ShellBench.LoadLateGame : null, screens, LayoutAudit.Inspect),
                };
                foreach (var (view, list) in findings)
                {
                    foreach (var finding in list)
                    {
                        output.WriteLine(finding);
                    }

                    Console.Error.WriteLine($"[Audit] {view}: {list.Count} findings");
                    total += list.Count;
                }
            }
        }
        finally
        {
            Log.Sink = previousSink;
            World.SetGlobal(null);
        }

        output.WriteLine($"audit: {total} findings");
        return total == 0 ? 0 : 5;
    }

    private static (string? Fixture, string? Screen) Split(string target)
    {
        var slash = target.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? (null, target) : (target[..slash], target[(slash + 1)..]);
    }

    private static IEnumerable<(string Fixture, IReadOnlyList<string> Screens)> Plan(string target)
    {
        switch (target)
        {
            case All:
                yield return (Login, []);
                yield return (Fresh, ScreensOf(Fresh));
                yield return (Late, ScreensOf(Late));
                yield break;
            case Login:
                yield return (Login, []);
                yield break;
            case Names:
                yield return (Names, ScreensOf(Late));
                yield break;
            case Fresh or Late:
                yield return (target, ScreensOf(target));
                yield break;
            default:
                var (fixture, screen) = Split(target);
                if (fixture is null)
                {
                    if (AuditScreens.Shows(Fresh, screen!))
                    {
                        yield return (Fresh, [screen!]);
                    }

                    yield return (Late, [screen!]);
                }
                else
                {
                    yield return (fixture, screen!.Split(','));
                }

                yield break;
        }
    }

    private static List<string> ScreensOf(string fixture) => [.. Screens.Where(s => AuditScreens.Shows(fixture, s))];

    private static World NewWorld(string contentRoot, string dataDir, ITextMeasurer measurer, out EngineApp app)
    {
        Directory.CreateDirectory(dataDir);
        AppDataPaths.SetOverride(dataDir);
        var world = new World(new WorldOptions
        {
            ContentRoot = Directory.Exists(contentRoot) ? contentRoot : null,
            InitialSceneName = "Boot",
        });
        world.Application.Identifier = GameInfo.ApplicationId;
        world.Application.Version = GameInfo.Version;
        app = new EngineApp(world);
        world.Screen.SetSize(ScreenWidth, ScreenHeight);
        UiSystem.DefaultTextMeasurer = measurer;
        UiSystem.For(world).TextMeasurer = measurer;
        return world;
    }

    /// <summary>The login scene alone, then with each of its documents and the simulator opened by their buttons.</summary>
    private static readonly (string Name, string? Button)[] LoginScreens =
        [(Login, null), ("login/agreement", LoginNames.UserAgreementLink), ("login/privacy", LoginNames.PrivacyPolicyLink), ("login/simulator", SimulatorNames.OpenButton)];

    /// <param name="screens">The late game's screens to scan, or <c>login</c> alone for none.</param>
    private static List<(string View, IReadOnlyList<AuditFinding> Findings)> ScanNames(string contentRoot, string dataDir, ITextMeasurer measurer, IReadOnlyList<string> screens, bool login)
    {
        NameMarkupScan.WriteAccounts(Path.Combine(dataDir, Login));
        _ = NameMarkupScan.TakeUnseen(Names);
        var game = screens is [Login] ? [] : screens;
        return
        [
            .. login ? AuditLogin(contentRoot, Path.Combine(dataDir, Login), measurer, NameMarkupScan.Inspect, [("login/accounts", NameMarkupScan.OpenLoginDialog)]) : [],
            .. game.Count > 0 ? AuditGame(contentRoot, Path.Combine(dataDir, Late), measurer, Names, NameMarkupScan.LoadGame, game, NameMarkupScan.Inspect) : [],
            (Names, NameMarkupScan.TakeUnseen(Names)),
        ];
    }

    /// <param name="more">Further screens of the login scene, each opened by its action once the scene settled.</param>
    private static List<(string View, IReadOnlyList<AuditFinding> Findings)> AuditLogin(string contentRoot, string dataDir, ITextMeasurer measurer,
        Func<World, string, IReadOnlyList<AuditFinding>> inspect, IEnumerable<(string Name, Action<World> Open)>? more = null)
    {
        var results = new List<(string, IReadOnlyList<AuditFinding>)>();
        foreach (var (name, button, open) in LoginScreens.Select(s => (s.Name, s.Button, (Action<World>?)null)).Concat((more ?? []).Select(m => (m.Name, (string?)null, (Action<World>?)m.Open))))
        {
            using var world = NewWorld(contentRoot, dataDir, measurer, out var app);
            LoginScene.StartPlain(app, new HostOptions { View = LoginScene.Name });
            Run(world, () => world.ActiveScene.Name == LoginScene.Name, 10f);
            Run(world, () => false, SettleSeconds);
            if (button is not null)
            {
                var target = world.ActiveScene.FindDescendant(button) ?? world.DontDestroyOnLoadScene.FindDescendant(button);
                if (target?.GetComponent<Button>() is not { } control)
                {
                    results.Add((name, [new AuditFinding(name, "open", button, "the button was not found")]));
                    continue;
                }

                control.OnClick.Invoke();
                Run(world, () => false, SettleSeconds);
            }

            if (open is not null)
            {
                open(world);
                Run(world, () => false, SettleSeconds);
            }

            results.Add((name, inspect(world, name)));
        }

        return results;
    }

    /// <param name="loader">The game the main screen plays; a new game when null.</param>
    private static List<(string View, IReadOnlyList<AuditFinding> Findings)> AuditGame(string contentRoot, string dataDir, ITextMeasurer measurer, string fixture,
        Func<BrindlemoorGame>? loader, IReadOnlyList<string> screens, Func<World, string, IReadOnlyList<AuditFinding>> inspect)
    {
        using var world = NewWorld(contentRoot, dataDir, measurer, out var app);
        MainGameView? view = null;
        GameplayScene.StartPreview(app, new HostOptions { View = GameplayScene.ShellViewName }, controller =>
        {
            view = controller.GetComponent<MainGameView>();
            if (loader is not null)
            {
                controller.GetComponent<MainGameBootstrap>()!.GameLoader = loader;
            }
        });

        if (!Run(world, () => view is { IsLive: true, Game: not null }, 60f) || view?.Game is not { } game)
        {
            throw new InvalidOperationException($"The {fixture} game never went live.");
        }

        TapAdnSdkManager.Bootstrap();
        var results = new List<(string, IReadOnlyList<AuditFinding>)>();
        var first = true;
        foreach (var screen in screens)
        {
            AuditScreens.Reset(view);
            Run(world, () => false, 0.2f);
            if (!AuditScreens.Open(screen, view, game))
            {
                results.Add(($"{fixture}/{screen}", [new AuditFinding($"{fixture}/{screen}", "open", screen, "the screen did not open")]));
                continue;
            }

            Run(world, () => false, first ? FirstSettleSeconds : SettleSeconds);
            first = false;

            // A stage banner sliding in is halfway faded in; the screen is looked at once it has gone.
            Run(world, () => !AuditScreens.BattleBannerShown(view), BannerSeconds);
            var name = $"{fixture}/{screen}";
            results.Add((name, inspect(world, name)));
        }

        AuditScreens.Reset(view);
        return results;
    }

    /// <summary>Runs frames until <paramref name="done"/> or the seconds of game time are up; waits for the platform's threads too.</summary>
    private static bool Run(World world, Func<bool> done, float seconds)
    {
        var frames = (int)(seconds / Step);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            world.RunFrame(Step);
        }

        // The simulated store answers on its own thread; give it real time before giving up.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Thread.Sleep(5);
            world.RunFrame(Step);
        }

        return done();
    }

    /// <summary>The game's fonts, measured at the pixel size they are drawn at and answered in canvas units.</summary>
    private sealed class AuditTextMeasurer(FontLibrary fonts, float scale) : ITextMeasurer
    {
        private int PixelSize(int fontSize) => Math.Max(1, (int)MathF.Round(fontSize * scale));

        public FontMetrics GetMetrics(Font? font, int fontSize, bool bold)
        {
            var m = fonts.Metrics(PixelSize(fontSize), bold);
            return new FontMetrics(m.Ascent / scale, m.Descent / scale, m.LineHeight / scale);
        }

        public float MeasureAdvance(Font? font, int fontSize, bool bold, ReadOnlySpan<char> text) =>
            fonts.Measure(text, PixelSize(fontSize), bold) / scale;
    }

    /// <summary>The game's log goes aside: the audit's output is its findings.</summary>
    private sealed class AuditLogSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Error)
            {
                Console.Error.WriteLine(message);
            }

            writer.WriteLine(message);
        }
    }
}

/// <summary>How the audit opens each screen of the main screen, as a player would reach it.</summary>
internal static class AuditScreens
{
    private static readonly Dictionary<string, Func<MainGameView, BrindlemoorGame, bool>> Openers = new(StringComparer.Ordinal)
    {
        ["tavern"] = (view, _) => Focus(view, battle: false),
        ["battle"] = (view, _) => Focus(view, battle: true),

        // The arena in front with a chest of each kind stored: their cards stand in the left column.
        ["battle-chests"] = (view, game) =>
        {
            StoreChests(game);
            return Focus(view, battle: true);
        },
        ["guide"] = (view, _) =>
        {
            view.FirstPlayGuide.ShowDialogue();
            return true;
        },
        ["talents"] = (view, _) =>
        {
            view.ToggleTalentPopup();
            return view.IsPageOpen(PageKeys.Talent);
        },
        ["crafting"] = OpenCrafting,
        ["attribute"] = (view, _) =>
        {
            view.ToggleAttributePopup();
            return view.IsPageOpen(PageKeys.Attribute);
        },
        ["formation"] = (view, _) =>
        {
            view.OpenFormationPage();
            return view.IsPageOpen(PageKeys.Formation);
        },
        // A pet chosen: its effects take the skill sockets and its description the longer text below.
        ["formation-pet"] = (view, _) =>
        {
            view.OpenFormationPage();
            return view.IsPageOpen(PageKeys.Formation) && Click(view, FormationNames.PetCellPrefix + "0");
        },
        ["warehouse"] = (view, _) =>
        {
            view.OpenWarehousePage();
            return view.IsPageOpen(PageKeys.Warehouse);
        },

        // The "自动拆解" button of the warehouse's item section: which new items turn into coins.
        ["warehouse-disassembly-settings"] = (view, _) =>
        {
            view.OpenWarehousePage();
            return view.IsPageOpen(PageKeys.Warehouse) && Click(view, WarehouseNames.AutoAlchemy) && Find(view, WarehouseNames.AutoAlchemyPanel) is { ActiveInHierarchy: true };
        },

        // How many of a material to sell, asked when the warehouse holds more than one.
        ["warehouse-sale-quantity"] = (view, game) =>
        {
            view.OpenWarehousePage();
            PreviewStock.AddMaterial(game, "green_gel", 20);
            view.WarehousePages?.OpenAlchemyMaterialQuantityPopup("green_gel", game.GetMaterialCount("green_gel"));
            return view.IsPageOpen(PageKeys.Warehouse) && Find(view, WarehouseNames.QuantityPopup) is { ActiveInHierarchy: true };
        },
        // The material card a drink menu's ingredient slot opens.
        ["material-detail"] = (view, _) =>
        {
            view.ToggleMenuPopup();
            view.OpenInventoryMaterialDetail("green_gel");
            return view.IsPageOpen(PageKeys.Menu) && Find(view, WarehouseNames.MaterialCard) is { ActiveInHierarchy: true };
        },
        ["workshop"] = (view, _) =>
        {
            view.ToggleWorkshopPopup();
            return view.IsPageOpen(PageKeys.Workshop);
        },

        // The workshop's two lists, open: its modes and its level ranges, locked ones among them.
        ["workshop-mode-list"] = (view, _) => OpenWorkshopList(view, WorkshopNames.ModeSelector, WorkshopNames.ModeDropdown),
        ["workshop-level-list"] = (view, _) => OpenWorkshopList(view, WorkshopNames.LevelSelector, WorkshopNames.LevelDropdown),
        ["menu"] = (view, _) =>
        {
            view.ToggleMenuPopup();
            return view.IsPageOpen(PageKeys.Menu);
        },
        ["drink-upgrade"] = (view, game) =>
        {
            PopupsViewDriver.PrepareSlimeAle(game);
            view.ToggleMenuPopup();
            return Click(view, MenuNames.UpgradeButton) && Find(view, MenuNames.UpgradePanelRoot) is { ActiveInHierarchy: true };
        },
        // An item the warehouse's mercenary wears. Here, after the drink upgrade, the fresh game has its first mercenary.
        ["equipment-detail"] = (view, game) => OpenEquipmentDetail(view, game, comparison: false),

        // The same with its feedback line, as after an action the game refused.
        ["equipment-detail-feedback"] = (view, game) =>
        {
            if (!OpenEquipmentDetail(view, game, comparison: false) || view.WarehousePages is not { } pages)
            {
                return false;
            }

            pages.Detail.FeedbackMessage = EquipmentDetailModel.ActionFailedMessage;
            pages.DetailPopup.RefreshEquipmentDetail();
            return Find(view, WarehouseNames.DetailHint) is { ActiveInHierarchy: true };
        },

        // An item from the warehouse beside the one worn in its slot.
        ["equipment-compare"] = (view, game) => OpenEquipmentDetail(view, game, comparison: true),
        ["map"] = (view, _) =>
        {
            view.ToggleMapPopup();
            return view.IsPageOpen(PageKeys.Map);
        },
        ["offline"] = (view, _) =>
        {
            view.ToggleOfflineManagerPopup();
            return view.IsPageOpen(PageKeys.OfflineManager);
        },
        // An upgrade's advert playing: the popup waits for it to end.
        ["offline-advert"] = (view, _) =>
        {
            view.ToggleOfflineManagerPopup();
            return view.IsPageOpen(PageKeys.OfflineManager)
                && Click(view, OfflineNames.UpgradeButtonPrefix + OfflineNames.TimeRow + OfflineNames.UpgradeButtonSuffix);
        },
        ["merchant"] = (view, _) =>
        {
            view.ToggleTravelingMerchantPopup();
            return view.IsPageOpen(PageKeys.TravelingMerchant);
        },
        // The ad-free privilege's dialog and a stamp reward's card, over the merchant.
        ["merchant-privilege"] = (view, _) => OpenMerchantDialog(view, static m =>
        {
            m.HandlePrivilegeFlagClicked();
            return m.PrivilegePopup is { IsShown: true };
        }),
        ["merchant-reward"] = (view, _) => OpenMerchantDialog(view, static m =>
        {
            m.ShowRewardFeedback(0);
            return m.RewardInfoPopup is { IsShown: true };
        }),
        ["merchant-capacity"] = (view, _) =>
        {
            view.ToggleTravelingMerchantPopup();
            (view.TravelingMerchantPopup as TravelingMerchantPopupView)?.OpenBrewingCapacityRewards();
            return view.IsPageOpen(PageKeys.TravelingMerchant);
        },
        ["settings"] = (view, _) =>
        {
            view.ToggleSettingsPopup();
            return view.IsPageOpen(PageKeys.Settings);
        },
        ["layout-editor"] = (view, _) =>
        {
            Focus(view, battle: true);
            view.BeginTopDownControlLayoutEditing();
            return view.TopDownBattleScene is { IsControlLayoutEditing: true };
        },
        ["invite"] = (view, _) =>
        {
            if (view.CommunityInvite.EnsurePopup() is not { } invite)
            {
                return false;
            }

            invite.ShowInvitation();
            return view.Popups?.Push(MainGameView.CommunityInviteKey) == true;
        },
    };

    public static IReadOnlyList<string> Names { get; } = [.. Openers.Keys];

    /// <summary>Screens only the late game can show: a new game holds no second item for a slot it wears.</summary>
    private static readonly HashSet<string> LateOnly = new(StringComparer.Ordinal) { "equipment-compare" };

    public static bool IsKnown(string screen) => Openers.ContainsKey(screen);

    public static bool Shows(string fixture, string screen) => fixture != LayoutAuditRun.Fresh || !LateOnly.Contains(screen);

    public static bool Open(string screen, MainGameView view, BrindlemoorGame game) => Openers[screen](view, game);

    /// <summary>Back to the tavern in front with nothing open.</summary>
    public static void Reset(MainGameView view)
    {
        if (view.TopDownBattleScene is { IsControlLayoutEditing: true } arena)
        {
            arena.CloseControlLayoutEditing();
        }

        if (view.CanvasRoot is { } canvas && canvas.GameObject.GetComponentInChildren<DrinkCraftingInteractionView>(includeInactive: true) is { } crafting)
        {
            crafting.HideImmediate();
        }

        view.Popups?.CloseAll();
        view.SceneModeSwitch?.SetBattleFocused(false);
    }

    private static bool Focus(MainGameView view, bool battle)
    {
        view.SceneModeSwitch?.SetBattleFocused(battle);
        return view.SceneModeSwitch?.BattleFocused == battle;
    }

    /// <summary>The talent page with the slime ale's unlocking mini-game started, the guide pointing at it as on a first play.</summary>
    private static bool OpenCrafting(MainGameView view, BrindlemoorGame game)
    {
        view.ToggleTalentPopup();
        if (!game.Database.Recipes.TryGetValue(Brindlemoor.Runtime.Tavern.TavernService.StarterRecipeId, out var ale)
            || view.CanvasRoot?.GameObject.GetComponentInChildren<DrinkCraftingInteractionView>(includeInactive: true) is not { } crafting)
        {
            return false;
        }

        if (game.State.OnboardingStep < Brindlemoor.Runtime.Onboarding.OnboardingSteps.FirstComplete)
        {
            view.ShowFirstOnboardingTalentActionPointer(MainGameView.SlimeAleTalentNodeId, Brindlemoor.Runtime.Onboarding.OnboardingSteps.FirstSlimeAleActionPointer,
                MainGameView.FirstOnboardingSlimeAleMessage, saveProgress: false);
        }

        crafting.Show(new DrinkCraftingRequest(ale, ale.Costs, "解锁「" + ale.DisplayName + "」", static () => { }));
        return crafting.IsActive;
    }

    /// <summary>The warehouse, then an item's card: worn, or from the warehouse (the mercenary's own class first) with a worn one to compare.</summary>
    private static bool OpenEquipmentDetail(MainGameView view, BrindlemoorGame game, bool comparison)
    {
        // A new game wears nothing until its first mercenary, who comes with a weapon and armour.
        if (!game.IsClassUnlocked(ContentIds.Warrior))
        {
            PreviewStock.EnsureCoins(game, game.State.Coins + 1000);
            game.TryUpgradeTalentNode(BrindlemoorGame.InitialMercenaryTalentNodeId);
        }

        view.OpenWarehousePage();
        if (view.WarehousePages is not { } pages || pages.Character.GetSelectedWarehouseMercenary() is not { } mercenary)
        {
            return false;
        }

        var candidates = (comparison ? game.State.StarterMercenary.Equipment.Concat(mercenary.Equipment) : mercenary.Equipment)
            .Where(i => i is not null && i.IsEquipped != comparison)
            .Select(i => (Item: i, Config: game.Database.Equipment.GetValueOrDefault(i.ConfigId ?? string.Empty)))
            .Where(c => c.Config is not null && (!comparison || pages.Detail.GetEquippedItem(c.Config.Slot) is not null))
            .OrderBy(c => string.Equals(c.Config!.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal) ? 0 : 1)
            .ToList();
        if (candidates.Count == 0)
        {
            return false;
        }

        pages.DetailPopup.OpenEquipmentDetail(candidates[0].Item.InstanceId);
        return view.IsPageOpen(PageKeys.EquipmentDetail) && pages.Detail.BuildOwnedCard()?.Comparison == comparison;
    }

    private static bool OpenMerchantDialog(MainGameView view, Func<TravelingMerchantPopupView, bool> open)
    {
        view.ToggleTravelingMerchantPopup();
        return view.IsPageOpen(PageKeys.TravelingMerchant) && view.TravelingMerchantPopup is TravelingMerchantPopupView merchant && open(merchant);
    }

    private static bool OpenWorkshopList(MainGameView view, string selector, string list)
    {
        view.ToggleWorkshopPopup();
        return view.IsPageOpen(PageKeys.Workshop) && Click(view, selector) && Find(view, list) is { ActiveInHierarchy: true };
    }

    /// <summary>Two chests of each kind in store, as after a few waves with automatic opening off.</summary>
    // The common stack is full, so its card shows "已满"; automatic opening is off, or it would empty the cards under the reveal.
    private static void StoreChests(BrindlemoorGame game)
    {
        foreach (var type in new[] { TreasureChestType.Boss, TreasureChestType.Elite, TreasureChestType.Common })
        {
            if (game.LootView.IsAutoOpenEnabled(type))
            {
                game.ToggleChestAutoOpen(type);
            }

            var count = type == TreasureChestType.Common ? game.LootView.GetChestCapacity(type) : 2;
            for (var i = game.LootView.GetStoredChestCount(type); i < count; i++)
            {
                PreviewStock.StoreChest(game, $"audit_{type}_{i}", type);
            }
        }
    }

    private static GameObject? Find(MainGameView view, string name) =>
        view.CanvasRoot is { } canvas ? SceneObjectLookup.FindDescendant(canvas, name)?.GameObject : null;

    private static bool Click(MainGameView view, string name)
    {
        if (Find(view, name)?.GetComponent<Button>() is not { } button)
        {
            return false;
        }

        button.OnClick.Invoke();
        return true;
    }

    private static readonly string[] BattleBanners = [BattleNames.StageIntro, BattleNames.FinalEnemyOverlay, BattleNames.CompletionOverlay];

    /// <summary>A stage's intro, its elite's or its clear's title is on screen, in the middle of its animation.</summary>
    public static bool BattleBannerShown(MainGameView view) =>
        Array.Exists(BattleBanners, name => Find(view, name)?.ActiveInHierarchy == true);
}
