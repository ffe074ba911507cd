using Platform.Core;
using Platform.Json;
using Platform.Native;

namespace Velmora;

// The release target and the bridge's own book of native provider requests.
public sealed partial class CorvaneSDKBridge
{
    private NativeRaruzuGameTarget? _nativeGameTarget;
    private NativeTesselRequestBook? _nativeRequests;

    /// <summary>The release target read at creation or set by <see cref="ConfigureNativeGameLogin"/>.</summary>
    internal NativeRaruzuGameTarget? NativeGameTarget => _nativeGameTarget;

    /// <summary>
    /// The bridge's request book, created on first use. Its clock is the engine's real time, so a request's
    /// time-out does not depend on the game's time scale.
    /// </summary>
    private NativeTesselRequestBook NativeRequests =>
        _nativeRequests ??= new NativeTesselRequestBook(SendNativeEnvelope, () => Time.RealtimeSinceStartup);

    /// <summary>
    /// Sets the release target that game-server logins use, or none. Any running game login is abandoned and the
    /// current admission forgotten.
    /// </summary>
    public void ConfigureNativeGameLogin(NativeRaruzuGameTarget? target)
    {
        EndNativeGameLogin();
        _nativeGameTarget = target;
    }

    /// <summary>Makes a running game login run stale and forgets the current admission.</summary>
    private void EndNativeGameLogin()
    {
        _nativeGameBusy = false;
        _nativeGameEpoch++;
        NativeGameAdmissionJson = null;
        _nativeGameToken = null;
    }

    /// <summary>Reads the release target from the activity; an empty, malformed or invalid target leaves none.</summary>
    private void ReadNativeGameTarget()
    {
        NativeRaruzuGameTarget target;
        try
        {
            var text = _cvActivity!.Call<string?>("nativeGameTarget");
            if (text is null || JsonValue.Parse(text) is not JsonObject { Count: > 0 } data)
            {
                return;
            }

            target = NativeRaruzuGameProtocol.ReleaseTarget(data);
        }
        catch (Exception)
        {
            // A release without a usable target simply has no game-server login.
            return;
        }

        ConfigureNativeGameLogin(target);
    }

    private void SendNativeEnvelope(string envelope)
    {
        if (_cvActivity is null)
        {
            throw new InvalidOperationException("native_activity_unavailable");
        }

        _cvActivity.Call("unifiedSdkInvoke", envelope);
    }
}
