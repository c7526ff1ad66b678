using System.Reflection;

namespace Engine.Scenes;

/// <summary>Copies of scene objects, made from a template object at run time.</summary>
public static class SceneObjectCopies
{
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies the object, its components (field by field) and its children, under <paramref name="parent"/>
    /// or as a root of the scene being built (else the active scene). The copy keeps the template's active
    /// flags, so a copy of an inactive template stays inactive and its components are not awoken yet.
    /// Fields that refer to other objects still refer to the template's.
    /// </summary>
    public static SceneObject Instantiate(this SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectDisposedException.ThrowIf(template.IsDestroyed, template);
        var copy = parent != null ? parent.CreateChild(template.Name) : template.Manager.CreateObject(template.Name);
        CopyInto(template, copy);
        return copy;
    }

    /// <summary>The copy of one component of a template, found in the copied object.</summary>
    public static T CopyOf<T>(this SceneObject copy, SceneObject template, T templateComponent)
        where T : Component
    {
        var index = IndexOf(template.Components, templateComponent);
        if (index < 0)
        {
            throw new ArgumentException("The component does not belong to the template.", nameof(templateComponent));
        }

        return (T)copy.Components[index];
    }

    private static void CopyInto(SceneObject template, SceneObject copy)
    {
        // Inactive while it is filled, so no hook runs on a half-built copy.
        copy.SetActive(false);
        foreach (var component in template.Components.ToList())
        {
            var clone = (Component)s_memberwiseClone.Invoke(component, null)!;
            clone.Owner = null!;
            clone.IsDestroyed = false;
            clone.DestroyPending = false;
            clone.Awoken = false;
            clone.Started = false;
            clone.EnableCalled = false;
            copy.AddComponent(clone);
        }

        foreach (var child in template.Children.ToList())
        {
            if (!child.IsDestroyed)
            {
                CopyInto(child, copy.CreateChild(child.Name));
            }
        }

        copy.SetActive(template.ActiveSelf);
    }

    private static int IndexOf(IReadOnlyList<Component> components, Component component)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], component))
            {
                return i;
            }
        }

        return -1;
    }
}
