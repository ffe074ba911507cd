namespace Platform.Core;

/// <summary>
/// Marks a static method without arguments that the engine runs when it starts, before the first scene, in every
/// loaded assembly marked with <see cref="LoadTimeHookAssemblyAttribute"/>. Such hooks are the one place where
/// static state of an earlier run in the same process is forgotten.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class BeforeFirstSceneAttribute : Attribute
{
}
