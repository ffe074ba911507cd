namespace Platform.Templates;

/// <summary>A button click bound to a public method without arguments of a component in the same template.</summary>
/// <param name="Target">Path of the object from the template's root ("" for the root itself).</param>
/// <param name="Component">Full name of the component's type.</param>
/// <param name="Method">Name of the public method to call.</param>
public sealed record ClickBinding(string Target, string Component, string Method);
