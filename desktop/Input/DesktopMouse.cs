using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Logging;
using Platform.UI;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// The window's left mouse button as the UI's pointer input, read at the start of each frame. The window library keeps
/// only the button's state at each frame, so a press and a release that both arrive between two frames (a touchpad's
/// tap, a remote desktop, an automated click) would leave no trace there. Each press and release is therefore taken
/// from the library's GLFW as it arrives, with where the pointer was, and handed on in order; the library's own
/// handler still runs first. Until the GLFW functions are found, and where they cannot be, the frame's state is read.
/// </summary>
internal sealed unsafe class DesktopMouse : IDisposable
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    // The callback is a plain function without a context; there is one window per process.
    private static DesktopMouse? s_listening;

    private readonly Task<GlfwFunctions?> _functions;
    private readonly List<(bool Down, Vector2 Position)> _arrived = [];
    private GlfwFunctions? _installed;
    private nint _window;
    private nint _previous;
    private bool _perFrame;
    private bool _closed;

    private DesktopMouse(Task<GlfwFunctions?> functions) => _functions = functions;

    /// <summary>Starts looking for the GLFW functions in the background; the window need not be open yet.</summary>
    public static DesktopMouse Start() => new(Task.Run(GlfwFunctions.Find));

    /// <summary>Phase 1 of a frame: what the button did since the previous frame, in order, and where the pointer is.</summary>
    public void ReadFrame()
    {
        if (_closed)
        {
            return;
        }

        if (_installed is null)
        {
            ReadButtonState();
            TryListen();
        }
        else
        {
            foreach (var (down, position) in _arrived)
            {
                if (down)
                {
                    PointerInput.Press(position);
                }
                else
                {
                    PointerInput.Release(position);
                }
            }

            _arrived.Clear();
        }

        PointerInput.Position = Raylib.GetMousePosition();
    }

    /// <summary>Gives the button back to the library's own handler; before the window closes.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (_installed is { } functions)
        {
            _ = ((delegate* unmanaged<nint, nint, nint>)functions.SetMouseButtonCallback)(_window, _previous);
            _installed = null;
        }

        if (ReferenceEquals(s_listening, this))
        {
            s_listening = null;
        }
    }

    private static void ReadButtonState()
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            PointerInput.Press(mouse);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            PointerInput.Release(mouse);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_listening is not { } mouse)
        {
            return;
        }

        if (mouse._previous != 0)
        {
            ((delegate* unmanaged<nint, int, int, int, void>)mouse._previous)(window, button, action, mods);
        }

        // The library's position follows the pointer's moves as they arrive, so it is where this press or release was.
        if (button == LeftButton && action is Press or Release)
        {
            mouse._arrived.Add((action == Press, Raylib.GetMousePosition()));
        }
    }

    /// <summary>
    /// Listens from the next event poll on, once the functions are found: this frame's state has been read already,
    /// so nothing is counted twice or lost in between.
    /// </summary>
    private void TryListen()
    {
        if (_perFrame || !_functions.IsCompleted)
        {
            return;
        }

        // A failed look-up is as good as none; its error is taken so it is not reported as unobserved.
        var functions = _functions.IsCompletedSuccessfully ? _functions.Result : null;
        _ = _functions.Exception;
        var window = functions is null ? 0 : ((delegate* unmanaged<nint>)functions.GetCurrentContext)();
        if (functions is null || window == 0)
        {
            _perFrame = true;
            Log.Warning("the mouse is read once per frame: a press and a release between two frames are not seen");
            return;
        }

        _window = window;
        s_listening = this;
        _previous = ((delegate* unmanaged<nint, nint, nint>)functions.SetMouseButtonCallback)(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        _installed = functions;
    }
}
