namespace Main;

/// <summary>Marks a static method without arguments that the host runs when it loads the game's code, before the first scene.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
internal sealed class BeforeFirstSceneAttribute : Attribute
{
}
