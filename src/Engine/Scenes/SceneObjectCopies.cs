namespace Engine.Scenes;

/// <summary>Copies of scene objects, made from a template object at run time.</summary>
public static class SceneObjectCopies
{
    /// <summary>
    /// Copies the object, its components (field by field) and its children, under <paramref name="parent"/>
    /// or as a root of the scene being built (else the active scene). The copy keeps the template's active
    /// flags, so a copy of an inactive template stays inactive and its components are not awoken yet.
    /// References to objects and components inside the template's tree refer to the copy's own, and the
    /// copy gets its own listener lists, layouts and lists; shared assets stay shared (see <see cref="TreeCopier"/>).
    /// </summary>
    public static SceneObject Instantiate(this SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectDisposedException.ThrowIf(template.IsDestroyed, template);
        var copy = parent != null ? parent.CreateChild(template.Name) : template.Manager.CreateObject(template.Name);

        // Inactive while it is filled, so no hook runs on a half-built copy.
        copy.SetActive(false);
        var copier = new TreeCopier();
        var clones = new List<Component>();
        CopyTree(template, copy, copier, clones);
        foreach (var clone in clones)
        {
            copier.FixComponent(clone);
        }

        // The clones came with their templates' worked-out placements.
        HierarchyEpoch.Advance();

        copy.SetActive(template.ActiveSelf);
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

    private static void CopyTree(SceneObject template, SceneObject copy, TreeCopier copier, List<Component> clones)
    {
        copier.Map(template, copy);
        foreach (var component in template.Components.ToList())
        {
            var clone = (Component)TreeCopier.Clone(component);
            clone.Owner = null!;
            clone.IsDestroyed = false;
            clone.DestroyPending = false;
            clone.Awoken = false;
            clone.Started = false;
            clone.EnableCalled = false;
            copier.Map(component, clone);
            clones.Add(clone);
            copy.AddComponent(clone);
        }

        foreach (var child in template.Children.ToList())
        {
            if (!child.IsDestroyed)
            {
                var childCopy = copy.CreateChild(child.Name);
                childCopy.SetActive(child.ActiveSelf);
                CopyTree(child, childCopy, copier, clones);
            }
        }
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
