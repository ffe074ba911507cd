namespace StandIns.ChannelSdk;

/// <summary>
/// What one of the SDK's dialogs says on screen, found by the title the SDK asks with. A dialog with a refusal
/// note does not take no for an answer: refusing shows the note and leaves the dialog open.
/// </summary>
internal sealed record DrawnChannelPromptText(
    string Title,
    string Message,
    IReadOnlyList<string> Buttons,
    bool ShowsDetail,
    string? RefusalNote)
{
    private static readonly Dictionary<string, DrawnChannelPromptText> s_known = new(StringComparer.Ordinal)
    {
        ["Privacy policy"] = new(
            "渠道用户协议与隐私政策",
            "欢迎使用渠道服务！使用前请仔细阅读并同意《用户协议》和《隐私政策》。我们将严格按照协议收集、使用和保护您的个人信息。",
            ["同意", "不同意"],
            ShowsDetail: false,
            RefusalNote: "您需要同意《用户协议》和《隐私政策》后才能继续使用渠道服务。"),
        ["Channel login"] = new(
            "渠道账号登录",
            "是否使用当前渠道账号登录游戏？",
            ["登录", "取消"],
            ShowsDetail: true,
            RefusalNote: null),
        ["Choose wallet"] = new(
            "选择支付方式",
            "请选择本次支付使用的钱包。",
            ["支付宝", "微信支付", "取消"],
            ShowsDetail: false,
            RefusalNote: null),
        ["Cashier"] = new(
            "收银台",
            "请确认订单金额并完成支付。",
            ["支付", "关闭"],
            ShowsDetail: true,
            RefusalNote: null),
        ["Account login"] = new(
            "账号登录",
            "是否使用当前账号登录游戏？登录后将进行实名认证与防沉迷检查。",
            ["登录", "取消"],
            ShowsDetail: false,
            RefusalNote: null),
        ["Confirm payment"] = new(
            "确认支付",
            "请确认以下购买内容，款项将通过渠道账户支付。",
            ["确认支付", "取消"],
            ShowsDetail: true,
            RefusalNote: null),
    };

    /// <summary>The drawn texts for an SDK question; a question without texts of its own is shown as asked.</summary>
    public static DrawnChannelPromptText For(string title, string message, IReadOnlyList<string> buttons)
    {
        if (!s_known.TryGetValue(title, out var known))
        {
            return new DrawnChannelPromptText(title, message, buttons, ShowsDetail: false, RefusalNote: null);
        }

        // The answer is an index into the SDK's own buttons: other labels only when they line up one to one.
        return known.Buttons.Count == buttons.Count ? known : known with { Buttons = buttons };
    }
}
