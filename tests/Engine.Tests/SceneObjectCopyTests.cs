/*
 * Checks how Instantiate copies a scene object with its components, children and active flags. One
 * test builds a template, copies it under a parent while active, then copies it again without a
 * parent after switching it off.
 */
using Engine.Scenes;

namespace Engine.Tests;

public class SceneObjectCopyTests
{
    private sealed class Counter : Component
    {
        public int Value;
        /// <summary>
        /// A public field like Value, so Instantiate copies it too, and the copy's own Awake then
        /// adds to the copied count.
        /// </summary>
        public int Awakes;

        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void CopyKeepsFieldsChildrenAndActiveFlags()
    {
        using var host = new EngineHost(new EngineHostOptions
        {
            Folders = Engine.Storage.AppFolders.UnderRoot(Directory.CreateTempSubdirectory().FullName),
        });
        host.RunFrame();
        var template = host.Scenes.CreateObject("Template");
        var counter = template.AddComponent<Counter>();
        counter.Value = 5;
        var child = template.CreateChild("Child");
        child.AddComponent<Counter>();
        child.SetActive(false);
        var parent = host.Scenes.CreateObject("Parent");

        var copy = template.Instantiate(parent);
        Assert.Same(parent, copy.Parent);
        // CopyOf finds the component in the copy that matches the given one in the template.
        var copied = copy.CopyOf(template, counter);
        Assert.NotSame(counter, copied);
        Assert.Same(copy, copied.Owner);
        Assert.Equal(5, copied.Value);
        // The copied count plus its own Awake.
        Assert.Equal(counter.Awakes + 1, copied.Awakes);
        Assert.False(copy.Children[0].ActiveSelf);

        template.SetActive(false);
        var inactive = template.Instantiate();
        Assert.False(inactive.ActiveSelf);
        Assert.Null(inactive.Parent);
        // The component is present on the inactive copy but doesn't count as active, because its
        // owner is switched off.
        Assert.False(inactive.GetComponent<Counter>()!.IsActiveAndEnabled);
    }
}
