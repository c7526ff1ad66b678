/*
 * Builds scene components for the container. Resolve sends a ComponentDependencyObject found in
 * the main table to CreateComponent, which either makes a scene object and a component of the
 * service type, or copies the owner of the entry's template. In both cases the object is inactive
 * while ResolveObject injects the component's marked members.
 */
using Engine.Scenes;

namespace Framework.Container;

public sealed partial class DIContainer
{
    /// <summary>The engine whose scenes receive new component objects; the running one when not set.</summary>
    public Engine.EngineHost? Host { get; set; }

    /// <summary>A new scene component for every request: on a new scene object, or in a copy of a template.</summary>
    private object CreateComponent(ComponentDependencyObject entry)
    {
        var parent = entry.Parent as SceneObject;
        if (entry.Template is not Component template)
        {
            var name = string.IsNullOrEmpty(entry.SceneObjectName) ? entry.ServiceType.Name : entry.SceneObjectName;
            // The host is looked for in order: the one set here, the parent's, then the running
            // one; with none of them the request fails.
            var host = Host ?? parent?.Host ?? Engine.EngineHost.Current
                ?? throw Logs.InvalidOperation("No engine host is running.");
            var sceneObject = host.Scenes.CreateObject(name);
            sceneObject.SetActive(false);
            if (parent != null)
                sceneObject.SetParent(parent);
            var component = (Component)Activator.CreateDefaultConstructor(entry.ServiceType)();
            sceneObject.AddComponent(component);
            ResolveObject(component);
            sceneObject.SetActive(true);
            return component;
        }

        var templateObject = template.Owner;
        var wasActive = templateObject.ActiveSelf;
        // The template is switched off before copying so that the copy starts inactive too; a
        // template that was already inactive leaves its copy inactive.
        if (wasActive)
            templateObject.SetActive(false);
        var copy = templateObject.Instantiate(parent);
        var result = copy.CopyOf(templateObject, template);
        ResolveObject(result);
        if (wasActive)
        {
            copy.SetActive(true);
            templateObject.SetActive(true);
        }

        return result;
    }

    private static bool IsEngineObject(object implementation) => implementation is Component or SceneObject or Scene;
}
