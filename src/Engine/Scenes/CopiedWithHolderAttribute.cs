namespace Engine.Scenes;

/// <summary>
/// Marks a type whose instances belong to whatever holds them (a listener list, say): a copy of a scene
/// object gets its own instance even where the template got it handed in or keeps it in a list.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopiedWithHolderAttribute : Attribute
{
}
