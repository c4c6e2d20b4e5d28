/*
 * Maps each view name to a delegate that builds the view into a running app. A caller finds the
 * delegate with TryGet and invokes it; until then nothing of the view is built. Some entries pass
 * through WithProbes, which adds the report of marked objects and the optional tone, while others
 * call their view directly. Several names lead to the same view with different arguments.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;

namespace Brindlemoor.Desktop.Views;

/// <summary>Builds one view into a started app.</summary>
public delegate void ViewBuilder(EngineApp app, HostOptions options);

/// <summary>The views <c>--view NAME</c> can open.</summary>
internal static class ViewCatalog
{
    /// <summary>
    /// Names are matched by exact characters, so case matters. The indexer form lets a repeated key
    /// replace the earlier entry without an error, so two views must not share a name.
    /// </summary>
    private static readonly Dictionary<string, ViewBuilder> Views = new(StringComparer.Ordinal)
    {
        ["widgets"] = (app, options) => WithProbes(app, options, () => WidgetsGallery.Build(app.World, scaledUp: false)),
        ["widgets-bench"] = (app, options) => WithProbes(app, options, () => WidgetsGallery.Build(app.World, scaledUp: true)),
        [RenderCheck.Name] = (app, options) => WithProbes(app, options, () => RenderCheck.Build(app.World)),
        [RenderCheck.LayerName] = (app, options) => WithProbes(app, options, () => RenderCheck.Build(app.World, layered: true)),
        ["skeletons"] = (app, options) => WithProbes(app, options, () => SkeletonsGallery.Build(app.World)),
        [Scenes.GameplayScene.ShellViewName] = ShellBench.Start,
        [UiFoundationGallery.Name] = (app, options) => WithProbes(app, options, () => UiFoundationGallery.Build(app.World)),
        [ArtGallery.Name] = (app, options) => WithProbes(app, options, () => ArtGallery.Build(app.World)),
        [TalentsView.Name] = (app, _) => TalentsView.Build(app.World),
        [TavernView.Name] = (app, options) => WithProbes(app, options, () => TavernView.Build(app.World)),
        [BattleGallery.Name] = (app, options) => WithProbes(app, options, () => BattleGallery.Build(app.World, busiest: options.Benchmark)),
        [ChestsView.Name] = ChestsView.Start,
        [WarehouseView.Name] = WarehouseView.Start,
        [GrowthView.Name] = (app, _) => GrowthView.Build(app.World, formation: false),
        [GrowthView.FormationName] = (app, _) => GrowthView.Build(app.World, formation: true),
        [PopupsView.MenuName] = (app, options) => PopupsView.Start(app, options, PopupsView.MenuName),
        [PopupsView.MapName] = (app, options) => PopupsView.Start(app, options, PopupsView.MapName),
        [PopupsView.OfflineName] = (app, options) => PopupsView.Start(app, options, PopupsView.OfflineName),
        [ArenaView.Name] = (app, options) => WithProbes(app, options, () => ArenaView.Build(app.World)),
        [MerchantView.Name] = (app, options) => MerchantView.Start(app, options, capacity: false),
        [MerchantView.CapacityName] = (app, options) => MerchantView.Start(app, options, capacity: true),
        [MerchantView.FallbackName] = (app, options) => MerchantView.Start(app, options, capacity: false, fallbackSkin: true),
        [BattleSkillsGallery.Name] = (app, options) => WithProbes(app, options, () => BattleSkillsGallery.Build(app.World)),
        [WorkshopView.Name] = WorkshopView.Start,
        [SettingsView.Name] = SettingsView.Start,
        [SettingsView.InviteName] = (app, options) => SettingsView.Start(app, options, inviteReceipt: false),
        [SettingsView.InviteReceiptName] = (app, options) => SettingsView.Start(app, options, inviteReceipt: true),
    };

    /// <summary>
    /// Sorted on each read, so the order does not depend on where an entry stands in the table.
    /// </summary>
    public static IEnumerable<string> Names => Views.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// For an unknown name this returns false and leaves the builder null in spite of its type, so
    /// check the result before using it.
    /// </summary>
    public static bool TryGet(string name, out ViewBuilder builder) => Views.TryGetValue(name, out builder!);

    /// <summary>Builds the view; once it is on screen, says where its marked objects are.</summary>
    private static void WithProbes(EngineApp app, HostOptions options, Func<GameObject> build)
    {
        // Built at once, since the handler below needs the root. The report waits for the first
        // frame, so the builder has to be invoked before that frame is shown or the event is
        // missed.
        var root = build();
        app.FirstFrameShown += a => ViewTargets.Report(root, a.World.Screen.Height);
        // Independent of the report: the tone starts right after the build, without waiting for a
        // frame.
        if (options.ToneProbe)
        {
            TonePlayer.Play(app);
        }
    }
}
