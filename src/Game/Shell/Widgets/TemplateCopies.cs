using Engine.Scenes;

namespace Game.Shell.Widgets;

/// <summary>
/// The engine's copies keep references into the template; views that copy a template re-point their
/// authored parts at the copy's own with this.
/// </summary>
public static class TemplateCopies
{
    /// <summary>The copy's counterpart of <paramref name="inTemplate"/> (on the template or below it); null when it lies elsewhere.</summary>
    public static T? Counterpart<T>(SceneObject template, SceneObject copy, T? inTemplate)
        where T : Component
    {
        if (inTemplate == null)
            return null;
        var path = new Stack<int>();
        for (var o = inTemplate.Owner; o != template; o = o.Parent)
        {
            if (o?.Parent == null)
                return inTemplate; // outside the template: the shared reference is the right one
            path.Push(IndexIn(o.Parent.Children, o));
        }

        var target = copy;
        while (path.Count > 0)
        {
            var i = path.Pop();
            if (i < 0 || i >= target.Children.Count)
                return null;
            target = target.Children[i];
        }

        return target.CopyOf(inTemplate.Owner, inTemplate);
    }

    private static int IndexIn(IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
                return i;
        }

        return -1;
    }
}
