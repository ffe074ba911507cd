using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.UI;
using Velmora;

namespace Tessel;

/// <summary>
/// The sample game's account screen: buttons for the bridge's operations and a status panel that shows what the
/// game sees of them (events, failure codes, the bridge's public properties). It uses the bridge only through its
/// public surface, as any downloaded game code would, and never shows or logs a token, session or ticket.
/// </summary>
public sealed class AccountPanel : Component
{
    private CorvaneSDKBridge? _bridge;
    private Text? _status;
    private string _last = "—";
    private string? _admission;

    // Read once when the admission arrives: the status panel asks for it every frame.
    private string _hallAddress = string.Empty;
    private int _orders;
    private bool _paying;

    // Outside native account mode the login state is followed from the events: asking the SDK every frame
    // would be a native call per frame.
    private bool _loggedIn;

    /// <summary>The product the pay button buys, in yuan.</summary>
    public float Price { get; set; } = 6f;

    /// <summary>The last event or failure code the game saw, as the status panel shows it.</summary>
    public string LastOutcome => _last;

    public void Login() => Run(b => b.Login());

    /// <summary>Enters the release target's game server; the admission is kept for the role report and checks.</summary>
    public void EnterServer() => Run(b => b.BeginNativeGameLogin(
        admission =>
        {
            _admission = admission;
            _hallAddress = HallAddress(admission);
            Show("已进入服务器");
        },
        code => Show("进入服务器失败: " + code)));

    /// <summary>Reports the role that the admission names, or a fixed sample role outside native account mode.</summary>
    public void ReportRole() => Run(b =>
    {
        if (!b.UsesNativeRaruzuAccounts)
        {
            b.UploadRole("1", "Tessel 1", "Tessel", "1", "1", "0");
            return;
        }

        if (_admission is null || !b.IsCurrentNativeGameAdmission(_admission))
        {
            Show("请先进入服务器");
            return;
        }

        var (number, roleId) = ServerAndRole(_admission);
        b.UploadRole(number, "Tessel " + number, "Tessel", roleId, "1", "0");
    });

    /// <summary>
    /// Buys the fixed product. In native account mode a checkout the cashier completed is not a payment event: the
    /// order awaits the server's reconciliation, so the panel says when the payment stops being busy without a failure.
    /// </summary>
    public void Pay() => Run(b =>
    {
        _orders++;
        var order = "tessel-" + Guid.NewGuid().ToString("N");
        b.Pay(order, "gems_60", "60 宝石", Price, "Tessel 1", "1", "Tessel", "1", "1", "order " + _orders.ToString(CultureInfo.InvariantCulture));
        if (b.UsesNativeRaruzuAccounts && b.NativePaymentBusy)
        {
            _paying = true;
            Show("支付进行中");
        }
    });

    public void Refresh() => Run(b =>
    {
        if (!b.UsesNativeRaruzuAccounts)
        {
            Show("本渠道没有会话刷新");
            return;
        }

        b.EnsureFreshNativeAccount(() => Show("会话有效"), code => Show("刷新失败: " + code));
    });

    public void Logout() => Run(b => b.Logout());

    protected override void Start()
    {
        _status = GameObject.FindPath("Status")?.GetComponent<Text>();
        _bridge = CorvaneSDKBridge.Instance ?? CorvaneSDKBridge.GetOrCreate();
        _bridge.OnLoginSuccessEvent += OnLoginSuccess;
        _bridge.OnNativeAccountSessionEvent += OnSession;
        _bridge.OnLoginFailEvent += OnLoginFail;
        _bridge.OnLogoutSuccessEvent += OnLogoutSuccess;
        _bridge.OnLogoutFailEvent += OnLogoutFail;
        _bridge.OnPaySuccessEvent += OnPaySuccess;
        _bridge.OnPayFailEvent += OnPayFail;
        _bridge.OnUploadRoleSuccessEvent += OnRoleSuccess;
        _bridge.OnUploadRoleFailEvent += OnRoleFail;
        ShowStatus();
    }

    protected override void Update()
    {
        if (_paying && _bridge is { NativePaymentBusy: false })
        {
            _paying = false;
            Show("收银台已返回");
        }

        ShowStatus();
    }

    protected override void OnDestroy()
    {
        if (_bridge is null)
        {
            return;
        }

        _bridge.OnLoginSuccessEvent -= OnLoginSuccess;
        _bridge.OnNativeAccountSessionEvent -= OnSession;
        _bridge.OnLoginFailEvent -= OnLoginFail;
        _bridge.OnLogoutSuccessEvent -= OnLogoutSuccess;
        _bridge.OnLogoutFailEvent -= OnLogoutFail;
        _bridge.OnPaySuccessEvent -= OnPaySuccess;
        _bridge.OnPayFailEvent -= OnPayFail;
        _bridge.OnUploadRoleSuccessEvent -= OnRoleSuccess;
        _bridge.OnUploadRoleFailEvent -= OnRoleFail;
    }

    private static (string Number, string RoleId) ServerAndRole(string admission)
    {
        var data = JsonValue.Parse(admission).AsObject("admission");
        var raruzu = data.GetObject("raruzu_admission");
        return (raruzu.GetInt64("server_number").ToString(CultureInfo.InvariantCulture), raruzu.GetText("role_id"));
    }

    private static string HallAddress(string admission)
    {
        var slice = JsonValue.Parse(admission).AsObject("admission").GetArray("slice");
        return slice.Count == 1 ? slice[0].AsObject("slice").GetText("hallip") : string.Empty;
    }

    private void OnLoginSuccess(string message)
    {
        _loggedIn = true;
        Show("登录成功");
    }

    private void OnSession(string session) => Show("账号会话已提交");

    private void OnLoginFail() => Show("登录失败");

    private void OnLogoutSuccess()
    {
        _loggedIn = false;
        _admission = null;
        _paying = false;
        Show("已登出");
    }

    private void OnLogoutFail() => Show("登出失败");

    private void OnPaySuccess() => Show("支付成功");

    private void OnPayFail(string code)
    {
        _paying = false;
        Show("支付失败: " + code);
    }

    private void OnRoleSuccess() => Show("角色已上报");

    private void OnRoleFail() => Show("角色上报失败");

    private void Run(Action<CorvaneSDKBridge> operation)
    {
        if (_bridge is not null)
        {
            operation(_bridge);
        }
    }

    private void Show(string outcome)
    {
        // Outcomes are fixed texts and failure codes, never a token, session or ticket.
        Log.Info("[Tessel] " + outcome);
        _last = outcome;
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (_status is null || _bridge is null)
        {
            return;
        }

        var text = "最近: " + _last
            + "\n已登录: " + YesNo(_bridge.UsesNativeRaruzuAccounts ? _bridge.IsLogin() : _loggedIn)
            + "\n合规允许游戏: " + YesNo(_bridge.NativeTapLocallyPermitted)
            + " (限制码 " + _bridge.NativeTapRestrictionCode.ToString(CultureInfo.InvariantCulture) + ")"
            + "\n支付进行中: " + YesNo(_bridge.NativePaymentBusy)
            + "\n会话刷新中: " + YesNo(_bridge.NativeAccountRefreshBusy)
            + "\n服务器: " + ServerLine(_bridge);
        if (!string.Equals(_status.Value, text, StringComparison.Ordinal))
        {
            _status.Value = text;
        }
    }

    private string ServerLine(CorvaneSDKBridge bridge)
    {
        if (_admission is null || !bridge.UsesNativeRaruzuAccounts)
        {
            return "未进入";
        }

        return bridge.IsCurrentNativeGameAdmission(_admission)
            ? "已进入 " + bridge.NativeGameServerNumber(_hallAddress).ToString(CultureInfo.InvariantCulture) + " 服"
            : "准入已失效";
    }

    private static string YesNo(bool value) => value ? "是" : "否";
}
