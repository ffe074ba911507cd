using Platform.Core;

namespace Platform.UI;

/// <summary>Reports changes of drawn properties to the scene's change count.</summary>
internal static class UiChanges
{
    /// <summary>The component's element looks or lies differently; nothing to report before it is attached.</summary>
    public static void Element(Component component)
    {
        if (component.IsAlive)
        {
            component.GameObject.Engine.SceneChanges.ElementChanged(component.GameObject);
        }
    }

    /// <summary>The component changed how the tree is drawn as a whole (draw order).</summary>
    public static void Tree(Component component)
    {
        if (component.IsAlive)
        {
            component.GameObject.Engine.SceneChanges.TreeChanged();
        }
    }
}
