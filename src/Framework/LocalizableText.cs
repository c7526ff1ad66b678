using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Framework;

/// <summary>
/// A label that shows the localised text of its key, follows language changes and applies substitutions.
/// The text component is any component with a writable text property named "Text" (the UI label).
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Reads the text property of the game's own components, which the native build keeps whole.")]
public sealed class LocalizableText : Component
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> s_textProperties = new();
    private static List<LocalizableText>? _instances;
    private OrderedDictionary<string, string>? _replaceValues;
    private bool _subscribed;

    /// <summary>The text key; trimmed at every refresh.</summary>
    public string? Value { get; set; }

    /// <summary>The component whose text is set; found on the same scene object when not set.</summary>
    public Component? TextComponent { get; set; }

    /// <summary>Raised after every <see cref="UpdateAll"/> pass once any label has ever started.</summary>
    public static event Action? OnLocalizableTextUpdate;

    internal static int RegisteredCount => _instances?.Count ?? 0;

    public string? GetText()
    {
        var text = LocaleManager.GetString(Value ?? string.Empty);
        if (_replaceValues == null || _replaceValues.Count == 0 || string.IsNullOrEmpty(text))
            return text;
        foreach (var (key, replacement) in _replaceValues)
            text = text.Replace(key, replacement, StringComparison.Ordinal);
        return text;
    }

    public void UpdateValue()
    {
        Value = Value?.Trim();
        if (TextComponent == null)
            return;
        var text = GetText();
        if (string.IsNullOrEmpty(text))
            return;
        TextProperty(TextComponent.GetType())?.SetValue(TextComponent, text);
    }

    public void Replace(string key, string value, bool update)
    {
        _replaceValues ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        _replaceValues[key] = value;
        if (update)
            UpdateValue();
    }

    public static void UpdateAll()
    {
        if (_instances == null)
            return;
        foreach (var label in _instances.ToArray())
            label.UpdateValue();
        OnLocalizableTextUpdate?.Invoke();
    }

    protected override void Awake()
    {
        LocalizationManager.OnLocalizeEvent += UpdateValue;
        _subscribed = true;
    }

    protected override void Start()
    {
        (_instances ??= new List<LocalizableText>()).Add(this);
        TextComponent ??= FindTextComponent(Owner);
        UpdateValue();
    }

    protected override void OnDestroy()
    {
        _instances?.Remove(this);
        if (_subscribed)
            LocalizationManager.OnLocalizeEvent -= UpdateValue;
        _subscribed = false;
    }

    private static Component? FindTextComponent(SceneObject owner)
    {
        foreach (var component in owner.Components)
        {
            if (component is not LocalizableText && !component.IsDestroyed && TextProperty(component.GetType()) != null)
                return component;
        }

        return null;
    }

    private static PropertyInfo? TextProperty(Type type) => s_textProperties.GetOrAdd(type, static t =>
    {
        var property = t.GetProperty("Text", BindingFlags.Instance | BindingFlags.Public);
        return property is { CanWrite: true } && property.PropertyType == typeof(string) ? property : null;
    });
}
