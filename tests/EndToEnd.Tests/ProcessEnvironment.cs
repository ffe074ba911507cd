using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>The C library's environment, which the window library reads (DISPLAY) when it runs in the test process.</summary>
internal static class ProcessEnvironment
{
    public static void Set(string name, string value) => Assert.Equal(0, SetEnvironment(name, value, 1));

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
