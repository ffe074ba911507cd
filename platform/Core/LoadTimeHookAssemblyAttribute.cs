namespace Platform.Core;

/// <summary>Marks an assembly whose <see cref="BeforeFirstSceneAttribute"/> hooks the engine runs when it starts.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class LoadTimeHookAssemblyAttribute : Attribute
{
}
