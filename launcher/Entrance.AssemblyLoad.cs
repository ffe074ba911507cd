/*
 * Takes the start-up from a finished update check to entering the game. LoadAssemblyStage passes
 * the startup gate, awaits the metadata loop, publishes the game code in HotfixCodeAssembly and, a
 * frame later, calls StartEnterGame. The metadata must come first, because the game code's use of
 * generics from those assemblies relies on it.
 */
using Main;
using Platform.CodeLoading;
using Platform.Content;
using Platform.Core;
using Platform.Logging;
using Platform.Tasks;

/// <summary>Stage AssemblyLoad: the supplementary metadata, then the downloaded game code.</summary>
public sealed partial class Entrance
{
    private const string MetadataKeyPrefix = "Common/Assembly/MetaDataDll/";
    private const string GameCodeKey = "Common/Assembly/Tessel.Main.dll.bytes";

    /// <summary>Runs stage <see cref="StartupStage.AssemblyLoad"/> once per process; returns at once. Only the hot-update check's callback starts it; internal for tests.</summary>
    internal void LoadAssembly111() => LoadAssemblyStage().Forget();

    private static async Task LoadMetadataForAOTAssemblies()
    {
        var count = AOTGenericReferences.PatchedAOTAssemblyList.Count;
        for (var i = 0; i < count; i++)
        {
            // Content keys are lower case here, so "System.Memory.dll" becomes
            // "Common/Assembly/MetaDataDll/system.memory.dll.bytes".
            var key = MetadataKeyPrefix + AOTGenericReferences.PatchedAOTAssemblyList[i].ToLowerInvariant() + ".bytes";
            var handle = ContentSystem.LoadBytesAsync(key);
            var bytes = await handle;
            var result = CodeRuntime.LoadMetadataForAOTAssembly(bytes, MetadataMode.SuperSet);
            // A rejected assembly is only logged; the loop goes on and the game code is still
            // loaded.
            if (result != MetadataLoadResult.Ok)
            {
                Log.Error($"Load metadata for aot assembly:{key}. result:{result}");
            }

            ContentSystem.Release(handle);
        }

        Log.Info("Platform.CodeLoading: supplementary metadata for AOT assemblies loaded");
    }

    private void AwakeHandle()
    {
        Application.SleepTimeout = ApplicationState.NeverSleep;
        Application.TargetFrameRate = 60;
    }

    private async Task LoadAssemblyStage()
    {
        // A repeated request stops here, before it can load the assemblies or enter the game a
        // second time.
        if (!startupGate.TryBegin(StartupStage.AssemblyLoad))
        {
            Log.Warning("忽略重复的热更程序集加载请求");
            return;
        }

        AwakeHandle();
        UpdateTips("正在加载程序集数据...", true);
        await LoadMetadataForAOTAssemblies();
        var handle = ContentSystem.LoadBytesAsync(GameCodeKey);
        var bytes = await handle;
        // The desktop's StartTemplateWatch finds no start template until this is set, as it
        // matches components against this assembly.
        HotfixCodeAssembly = CodeRuntime.LoadAssembly(bytes);
        ContentSystem.Release(handle);
        Log.Info("热更程序集加载完成!!!");
        await Frames.NextFrame();
        StartEnterGame();
    }
}
