/*
 * Builds the rows of a panel that steers a PlatformSimulator and a SimulatedCloudStore. BuildRows
 * runs once, in the constructor, but labels and presses are delegates, so reading a label again
 * shows the current state while the rows stay the same objects. Choice buttons move a setting to
 * its next value; action buttons act at once and report in Status. The operation and the two
 * indexes held here are choices of the panel alone, and reach the simulator only when a send or
 * inject button is pressed.
 */
using System.Globalization;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform.Simulation;

namespace Brindlemoor.UI.Login.Simulator;

/// <summary>One press of the simulator panel: its label now, and what it does; actions act at once, the others choose an outcome.</summary>
public sealed record SimulatorButton(string Name, Func<string> Label, Action Press, bool IsAction = false);

/// <summary>One row of the simulator panel: a title and its buttons.</summary>
public sealed record SimulatorRow(string Title, IReadOnlyList<SimulatorButton> Buttons);

/// <summary>
/// The simulator panel's rows over the <see cref="PlatformSimulator"/>'s knobs: the next login and
/// compliance outcomes, cloud archives from "another device", corruptions, injected failures and
/// status codes, and the advert outcomes. Plain logic: the panel only draws these rows.
/// </summary>
public sealed class PlatformSimulatorControls
{
    /// <summary>Every compliance code the game handles, then one it does not know.</summary>
    public static readonly IReadOnlyList<int> ComplianceCodes = [500, 1000, 1001, 1030, 1050, 1100, 1200, 9002, 4242];

    /// <summary>
    /// The order here is the order in which the button steps through them. The list must not be
    /// empty, as its count is used as a divisor.
    /// </summary>
    public static readonly IReadOnlyList<int> CloudFailureCodes = [500000, 400001, 400007];

    /// <summary>Coins of the save "another device" writes, so an import is plain to see.</summary>
    public const long AnotherDeviceCoins = 98765;

    private readonly PlatformSimulator _simulator;
    private readonly SimulatedCloudStore _cloud;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Index 3 is code 1030 in ComplianceCodes; reordering that list changes the choice the panel
    /// opens with.
    /// </summary>
    private int _playCodeIndex = 3;
    /// <summary>
    /// Together with the code index below this makes the pending failure: until changed, Create
    /// with 500000.
    /// </summary>
    private SimulatedCloudOperation _failureOperation = SimulatedCloudOperation.Create;
    private int _failureCodeIndex;

    public PlatformSimulatorControls(PlatformSimulator simulator, SimulatedCloudStore cloud, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(simulator);
        ArgumentNullException.ThrowIfNull(cloud);
        ArgumentNullException.ThrowIfNull(clock);
        _simulator = simulator;
        _cloud = cloud;
        _clock = clock;
        Rows = BuildRows();
    }

    public IReadOnlyList<SimulatorRow> Rows { get; }

    /// <summary>What the last press did, for the panel's status line.</summary>
    public string Status { get; private set; } = "选择下一次的结果；按 F9 在游戏中打开本面板。";

    /// <summary>
    /// Names are the lookup keys, apart from the labels, which change. An unknown name throws
    /// InvalidOperationException, and of two equal names the first in row order would win, so names
    /// must be unique across all rows.
    /// </summary>
    public SimulatorButton Button(string name) => Rows.SelectMany(r => r.Buttons).First(b => b.Name == name);

    /// <summary>
    /// A code without its own arm is still shown by number: 4242 gives "4242 未知".
    /// </summary>
    public static string DescribeCode(int code) => code switch
    {
        500 => "500 通过",
        1000 => "1000 退出认证",
        1001 => "1001 切换账号",
        1030 => "1030 时段限制",
        1050 => "1050 时长限制",
        1100 => "1100 未满适龄",
        1200 => "1200 网络或配置错误",
        9002 => "9002 实名未完成",
        _ => code.ToString(CultureInfo.InvariantCulture) + " 未知",
    };

    /// <summary>
    /// Buttons marked IsAction end in Say and so change Status; the others leave Status alone and
    /// show their effect in their own label. Labels must cope with nothing being selected, hence
    /// the fallback texts for a null account or override.
    /// </summary>
    private List<SimulatorRow> BuildRows() =>
    [
        new("账号", [
            new("模拟器账号", () => _simulator.SelectedAccount is { } a ? Shell.UiText.Name(a.DisplayName) : "未选择", NextAccount),
            new("模拟器新建账号", () => "新建", () => Say("已新建 " + Shell.UiText.Name(_simulator.CreateAccount().DisplayName)), IsAction: true),
        ]),
        new("登录结果", [new("模拟器登录结果", () => DescribeLogin(_simulator.LoginOutcome), () => _simulator.LoginOutcome = Next(_simulator.LoginOutcome))]),
        new("工具包启动 / 退出登录", [
            new("模拟器工具包启动", () => _simulator.FailKitStartup ? "启动失败" : "启动正常", () => _simulator.FailKitStartup = !_simulator.FailKitStartup),
            new("模拟器退出登录", () => _simulator.FailLogout ? "退出失败" : "退出正常", () => _simulator.FailLogout = !_simulator.FailLogout),
        ]),
        new("防沉迷：该账号的结果", [new("模拟器账号防沉迷", () => _simulator.SelectedAccount is { } a ? DescribeCode(a.ComplianceCode) : "—", NextAccountCode)]),
        new("防沉迷：手动指定", [new("模拟器手动防沉迷", () => _simulator.ComplianceCodeOverride is { } c ? DescribeCode(c) : "按账号", NextOverride)]),
        new("防沉迷：应答方式", [new("模拟器防沉迷应答", DescribeAnswer, NextAnswer)]),
        new("防沉迷：游戏中发送", [
            new("模拟器游戏中结果", () => DescribeCode(ComplianceCodes[_playCodeIndex]), () => _playCodeIndex = (_playCodeIndex + 1) % ComplianceCodes.Count),
            new("模拟器发送结果", () => "发送", SendDuringPlay, IsAction: true),
        ]),
        new("云存档：另一台设备", [
            new("模拟器云存档更旧", () => "更旧", () => WriteFromAnotherDevice(TimeSpan.FromHours(-1), "更旧的"), IsAction: true),
            new("模拟器云存档同时", () => "2 秒内", () => WriteFromAnotherDevice(TimeSpan.Zero, "2 秒内的"), IsAction: true),
            new("模拟器云存档更新", () => "更新", () => WriteFromAnotherDevice(TimeSpan.FromHours(1), "更新的"), IsAction: true),
        ]),
        new("云存档：损坏", [
            new("模拟器云存档损坏", () => "写入校验错的存档", WriteCorruptArchive, IsAction: true),
            new("模拟器下次上传损坏", () => _simulator.CorruptNextArchiveHash ? "下次上传：校验错" : "下次上传：正常", () => _simulator.CorruptNextArchiveHash = !_simulator.CorruptNextArchiveHash),
        ]),
        new("云存档：注入失败", [
            new("模拟器失败操作", () => DescribeOperation(_failureOperation), () => _failureOperation = Next(_failureOperation)),
            new("模拟器失败代码", () => CloudFailureCodes[_failureCodeIndex].ToString(CultureInfo.InvariantCulture), () => _failureCodeIndex = (_failureCodeIndex + 1) % CloudFailureCodes.Count),
            new("模拟器注入失败", () => "注入", InjectCloudFailure, IsAction: true),
        ]),
        new("云存档：状态码", [
            new("模拟器状态码300001", () => "300001", () => SendCloudStatus(300001), IsAction: true),
            new("模拟器状态码300002", () => "300002", () => SendCloudStatus(300002), IsAction: true),
            new("模拟器清除失败", () => "清除注入", () => { _simulator.ClearCloudFailures(); Say("已清除注入的云存档失败"); }, IsAction: true),
        ]),
        new("广告：填充", [new("模拟器广告填充", () => DescribeFill(_simulator.AdFill), () => _simulator.AdFill = Next(_simulator.AdFill))]),
        new("广告：播放", [
            new("模拟器广告结束", () => DescribeEnding(_simulator.AdEnding), () => _simulator.AdEnding = Next(_simulator.AdEnding)),
            new("模拟器广告奖励", () => _simulator.AdRewardVerified ? "奖励核验通过" : "奖励核验失败", () => _simulator.AdRewardVerified = !_simulator.AdRewardVerified),
        ]),
        new("广告：初始化", [new("模拟器广告初始化", DescribeAdInitialization, NextAdInitialization)]),
    ];

    private void NextAccount()
    {
        // The guard also avoids a remainder by zero. With three accounts, index 2 goes back to 0.
        if (_simulator.Accounts.Count > 0)
        {
            _simulator.SelectedAccountIndex = (_simulator.SelectedAccountIndex + 1) % _simulator.Accounts.Count;
        }
    }

    private void NextAccountCode()
    {
        // The code belongs to the account, so stepping it leaves the other accounts' codes as they
        // were.
        if (_simulator.SelectedAccount is { } account)
        {
            account.ComplianceCode = NextCode(account.ComplianceCode);
        }
    }

    private void NextOverride()
    {
        var current = _simulator.ComplianceCodeOverride;
        // No override counts as position -1, so the first press gives index 0, code 500. From 4242
        // at index 8 the next position is 9, past the end, and the override is cleared again. The
        // cycle thus has ten stops: nine codes and "by account".
        var at = current is { } c ? IndexOf(c) : -1;
        _simulator.ComplianceCodeOverride = at + 1 < ComplianceCodes.Count ? ComplianceCodes[at + 1] : null;
    }

    /// <summary>
    /// Wraps without an empty stop: 4242 at index 8 gives 9 % 9 = 0, code 500. A code outside the
    /// list has index -1 and also goes to 500.
    /// </summary>
    private static int NextCode(int code) => ComplianceCodes[(IndexOf(code) + 1) % ComplianceCodes.Count];

    private static int IndexOf(int code)
    {
        for (var i = 0; i < ComplianceCodes.Count; i++)
        {
            if (ComplianceCodes[i] == code)
            {
                return i;
            }
        }

        // Both callers add one to the result, so -1 is what makes an unlisted code start at the
        // first entry.
        return -1;
    }

    /// <summary>
    /// The start-up failure is tested first and hides the delay, whatever its value; a null delay
    /// reads as never answering.
    /// </summary>
    private string DescribeAnswer() =>
        _simulator.FailComplianceStartup ? "启动校验时报错" : _simulator.ComplianceDelay is null ? "永不应答" : "正常应答";

    /// <summary>
    /// Steps in the order the label shows: normal, error at start-up, never answers, then normal
    /// again.
    /// </summary>
    private void NextAnswer()
    {
        if (_simulator.FailComplianceStartup)
        {
            _simulator.FailComplianceStartup = false;
            // Cleared along with the failure flag; a delay left in place would make the next stop
            // normal and skip "never answers".
            _simulator.ComplianceDelay = null;
        }
        else if (_simulator.ComplianceDelay is null)
        {
            // Coming back to normal sets 300 ms, whatever delay was there before the cycle began.
            _simulator.ComplianceDelay = TimeSpan.FromMilliseconds(300);
        }
        else
        {
            _simulator.FailComplianceStartup = true;
        }
    }

    private void SendDuringPlay()
    {
        // Sends the code shown on the neighbouring button; the account's own code and the manual
        // override are neither read nor changed.
        var code = ComplianceCodes[_playCodeIndex];
        _simulator.SendComplianceResult(code);
        Say("已发送防沉迷结果 " + DescribeCode(code));
    }

    private void WriteFromAnotherDevice(TimeSpan offset, string what)
    {
        // The refusal is already in Status by now, so returning quietly is enough.
        if (SignedInOrSelected() is not { } openId)
        {
            return;
        }

        // The archive is a new game with the marker coins, not a copy of the player's progress.
        var save = SaveJson.SerializeSave(SaveService.CaptureNewGame(AnotherDeviceCoins));
        // The offset is added to the clock at the time of the press. Pressed at 12:00:00, the
        // three buttons stamp 11:00:00, 12:00:00 and 13:00:00; fractions of a second are dropped.
        _cloud.WriteFromAnotherDevice(openId, save, _clock.GetUtcNow().Add(offset).ToUnixTimeSeconds());
        Say("另一台设备写入了" + what + "云存档（金币 " + AnotherDeviceCoins.ToString(CultureInfo.InvariantCulture) + "）");
    }

    private void WriteCorruptArchive()
    {
        if (SignedInOrSelected() is not { } openId)
        {
            return;
        }

        var save = SaveJson.SerializeSave(SaveService.CaptureNewGame(AnotherDeviceCoins));
        // Stamped an hour ahead like the "newer" button, with the same content, so the wrong hash
        // is the only difference between the two archives.
        _cloud.WriteFromAnotherDevice(openId, save, _clock.GetUtcNow().AddHours(1).ToUnixTimeSeconds(), wrongHash: true);
        Say("另一台设备写入了校验值错误的云存档");
    }

    /// <summary>
    /// Gives the selected account's openId, or null after putting the reason in Status. An
    /// identifier that TapComplianceService does not accept is treated like no selection, so
    /// nothing is written to the cloud under it.
    /// </summary>
    private string? SignedInOrSelected()
    {
        var openId = _simulator.SelectedAccount?.OpenId;
        if (openId is null || !TapComplianceService.IsValidUserIdentifier(openId))
        {
            Say("没有选择账号");
            return null;
        }

        return openId;
    }

    private void InjectCloudFailure()
    {
        // Operation and code are read at the press; changing either button afterwards does not
        // alter a failure already injected.
        var code = CloudFailureCodes[_failureCodeIndex];
        _simulator.FailCloud(_failureOperation, code);
        Say("下一次" + DescribeOperation(_failureOperation) + "将以 " + code.ToString(CultureInfo.InvariantCulture) + " 失败");
    }

    private void SendCloudStatus(int code)
    {
        _simulator.SendCloudStatus(code);
        Say("已发送云存档状态码 " + code.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Never answering is tested first, so it is what the label shows if both flags are set.
    /// </summary>
    private string DescribeAdInitialization() =>
        _simulator.AdInitializationNeverAnswers ? "永不应答" : _simulator.FailAdInitialization ? "初始化失败" : "初始化正常";

    /// <summary>
    /// Steps from normal to failing to never answering and back. Each step clears the flag it
    /// leaves, so starting from neither flag the two are not set together by this method.
    /// </summary>
    private void NextAdInitialization()
    {
        if (_simulator.AdInitializationNeverAnswers)
        {
            _simulator.AdInitializationNeverAnswers = false;
        }
        else if (_simulator.FailAdInitialization)
        {
            _simulator.FailAdInitialization = false;
            _simulator.AdInitializationNeverAnswers = true;
        }
        else
        {
            _simulator.FailAdInitialization = true;
        }
    }

    /// <summary>
    /// Keeps just the latest message; the one before is lost.
    /// </summary>
    private void Say(string status) => Status = status;

    /// <summary>
    /// Values come in the order of their unsigned numeric value, which need not be the order of
    /// declaration. The last wraps to the first, and a value the enum does not define has index -1
    /// and also gives the first. The enum needs at least one member, or the remainder divides by
    /// zero.
    /// </summary>
    private static T Next<T>(T value) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[(Array.IndexOf(values, value) + 1) % values.Length];
    }

    /// <summary>
    /// The last arm takes whatever is not named above it, so a member added to the enum would read
    /// as an empty openId until it gets its own arm. The three methods below work the same way.
    /// </summary>
    private static string DescribeLogin(SimulatedLoginOutcome outcome) => outcome switch
    {
        SimulatedLoginOutcome.Succeed => "成功（弹出账号选择）",
        SimulatedLoginOutcome.Cancel => "玩家取消",
        SimulatedLoginOutcome.Fail => "登录失败",
        SimulatedLoginOutcome.NoAccount => "不返回账号",
        _ => "openId 为空",
    };

    /// <summary>
    /// Serves as a button label and also inside the sentence built by InjectCloudFailure, so each
    /// text has to read well in both places.
    /// </summary>
    private static string DescribeOperation(SimulatedCloudOperation operation) => operation switch
    {
        SimulatedCloudOperation.List => "列出存档",
        SimulatedCloudOperation.Download => "下载存档",
        SimulatedCloudOperation.Create => "创建存档",
        _ => "更新存档",
    };

    private static string DescribeFill(SimulatedAdFill fill) => fill switch
    {
        SimulatedAdFill.Fill => "有广告",
        SimulatedAdFill.NoFill => "无填充",
        SimulatedAdFill.NeverLoads => "加载超时",
        SimulatedAdFill.InvalidAd => "广告无效",
        _ => "拒绝播放",
    };

    private static string DescribeEnding(SimulatedAdEnding ending) => ending switch
    {
        SimulatedAdEnding.WatchToEnd => "看完",
        SimulatedAdEnding.CloseEarly => "中途关闭",
        _ => "不回报关闭",
    };
}
