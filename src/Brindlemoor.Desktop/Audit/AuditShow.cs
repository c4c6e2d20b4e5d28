using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Audit;

/// <summary>
/// <c>--audit-layout fresh/NAME --show</c>: the audit's screen opened in a window as the audit opens it, so what
/// it reports can be looked at. Says <see cref="ShownLog"/> once the screen has settled.
/// </summary>
internal static class AuditShow
{
    public const string Switch = "--show";

    /// <summary>Printed once the screen is open and settled, with its name.</summary>
    public const string ShownLog = "[Audit] Showing ";

    /// <summary>Takes <c>--show</c> out of the arguments.</summary>
    public static bool TryTake(string[] args, out string[] rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        rest = [.. args.Where(a => a != Switch)];
        return rest.Length != args.Length;
    }

    /// <summary>A screen of one game, <c>fresh/NAME</c> or <c>late/NAME</c> (a bare name is the late game's).</summary>
    public static bool TryResolve(string? target, out string fixture, out string screen)
    {
        fixture = LayoutAuditRun.Late;
        screen = string.Empty;
        if (target is null || !LayoutAuditRun.IsKnown(target) || target is LayoutAuditRun.All or LayoutAuditRun.Login or LayoutAuditRun.Fresh or LayoutAuditRun.Late or LayoutAuditRun.Names
            || target.Contains(',', StringComparison.Ordinal) || target.StartsWith(LayoutAuditRun.Names + "/", StringComparison.Ordinal))
        {
            return false;
        }

        var slash = target.IndexOf('/', StringComparison.Ordinal);
        (fixture, screen) = slash < 0 ? (LayoutAuditRun.Late, target) : (target[..slash], target[(slash + 1)..]);
        return true;
    }

    /// <summary>The main screen over the fixture's game, the screen opened once it is live.</summary>
    public static ViewBuilder Builder(string fixture, string screen) => (app, options) =>
        GameplayScene.StartPreview(app, options with { View = GameplayScene.ShellViewName }, controller =>
        {
            if (fixture == LayoutAuditRun.Late)
            {
                controller.GetComponent<MainGameBootstrap>()!.GameLoader = ShellBench.LoadLateGame;
            }

            controller.AddComponent<AuditShowDriver>().Setup(fixture + "/" + screen, screen);
        });
}

/// <summary>Opens one audited screen once the game is live and says when it has settled.</summary>
internal sealed class AuditShowDriver : Behaviour
{
    private string _name = string.Empty;
    private string _screen = string.Empty;
    private bool _opened;
    private bool _said;
    private float _settled;

    public void Setup(string name, string screen) => (_name, _screen) = (name, screen);

    protected override void LateUpdate()
    {
        if (GetComponent<MainGameView>() is not { IsLive: true, Game: { } game } view || _said)
        {
            return;
        }

        if (!_opened)
        {
            TapAdnSdkManager.Bootstrap();
            AuditScreens.Reset(view);
            _opened = true;
            if (!AuditScreens.Open(_screen, view, game))
            {
                Log.Error("[Audit] Could not open " + _name + ".");
                _said = true;
            }

            return;
        }

        _settled += Time.UnscaledDeltaTime;
        if (_settled >= LayoutAuditRun.ShowSettleSeconds && !AuditScreens.BattleBannerShown(view))
        {
            Log.Info(AuditShow.ShownLog + _name);
            _said = true;
        }
    }
}
