using Platform.Core;

namespace Velmora;

/// <summary>
/// Operations on the hosting web page of a browser build. This client has no hosting page: every operation
/// fails at once, telling the caller to use it only in a pure HTML5 build outside the editor.
/// </summary>
public sealed class WebGLExtension : Component
{
    /// <summary>Would reload the hosting page; always fails here.</summary>
    public static void Reload() => throw new Exception("请在非编辑器纯H5环境调用Reload方法");

    /// <summary>Would enter full screen; always fails here.</summary>
    public static void Fullscreen() => throw new Exception("请在非编辑器纯H5环境调用PageFullscreen方法");

    /// <summary>Would leave full screen; always fails here.</summary>
    public static void ExitFullscreen() => throw new Exception("请在非编辑器纯H5环境调用PageExitFullscreen方法");

    /// <summary>Would show an alert box; always fails here.</summary>
    public static void Alert(string msg) => throw new Exception("请在非编辑器纯H5环境调用Alert方法");

    /// <summary>Would clear the page's cache; always fails here.</summary>
    public static void ClearCache(bool relaod, bool clearAllStorage) => throw new Exception("请在非编辑器纯H5环境调用ClearCache方法");
}
