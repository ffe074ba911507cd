namespace Velmora;

// Native account mode's operations that run over frames, and which of them keeps which from starting.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>
    /// Refusals of a starting native operation, tested in this order: the first row whose running operation is
    /// busy refuses the start with its code. An operation without a row for another may start while that one runs.
    /// </summary>
    private static readonly (NativeOperation Starting, NativeOperation Running, string Code)[] NativeRefusals =
    [
        (NativeOperation.AccountLogin, NativeOperation.AccountLogin, "account_login_busy"),
        (NativeOperation.GameLogin, NativeOperation.GameLogin, "native_game_busy"),

        // A refresh rewrites the session a game login works on, so neither starts while the other runs.
        (NativeOperation.GameLogin, NativeOperation.Refresh, "native_game_busy"),
        (NativeOperation.Refresh, NativeOperation.Refresh, "account_refresh_busy"),
        (NativeOperation.Refresh, NativeOperation.GameLogin, "account_operation_busy"),
        (NativeOperation.Refresh, NativeOperation.Payment, "account_operation_busy"),
        (NativeOperation.Payment, NativeOperation.Payment, "native_payment_busy"),
    ];

    /// <summary>A native account operation whose run spans frames.</summary>
    private enum NativeOperation
    {
        AccountLogin,
        GameLogin,
        RoleReport,
        Refresh,
        Payment,
    }

    /// <summary>The code that refuses <paramref name="starting"/> now, or null when it may start.</summary>
    private string? NativeRefusal(NativeOperation starting)
    {
        foreach (var (operation, running, code) in NativeRefusals)
        {
            if (operation == starting && NativeBusy(running))
            {
                return code;
            }
        }

        return null;
    }

    /// <summary>The busy flag of an operation; a role report has none.</summary>
    private bool NativeBusy(NativeOperation operation) => operation switch
    {
        NativeOperation.AccountLogin => _nativeAccountBusy,
        NativeOperation.GameLogin => _nativeGameBusy,
        NativeOperation.Refresh => _nativeRefreshBusy,
        NativeOperation.Payment => _nativePaymentBusy,
        _ => false,
    };
}
