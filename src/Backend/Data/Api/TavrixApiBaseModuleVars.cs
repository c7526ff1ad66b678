using System.Collections;

namespace Backend.Data;

/// <summary>A named game variable.</summary>
public class TavrixApiGameVar
{
    public TavrixApiGameVar(string name) => Name = name;

    public string Name { get; }
}

public class TavrixApiGameVar<TValue> : TavrixApiGameVar
{
    public TavrixApiGameVar(string name, TValue value) : base(name) => Value = value;

    public TValue Value { get; set; }

    public static implicit operator TValue(TavrixApiGameVar<TValue> variable) => variable.Value;
}

/// <summary>
/// A general module of named, typed game variables, registered and read by name. Values of
/// another type than the one asked for read as the default.
/// </summary>
public class TavrixApiBaseModuleVars : TavrixApiModule, IEnumerable<KeyValuePair<string, TavrixApiGameVar>>
{
    private readonly Dictionary<string, TavrixApiGameVar> _items = new(StringComparer.Ordinal);

    public TavrixApiBaseModuleVars(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    public event Action? ValuesInitializationFinished;

    public bool ValuesInitialized { get; private set; }

    public IEnumerable<string> Keys => _items.Keys;

    public IEnumerable<TavrixApiGameVar> Values => _items.Values;

    /// <summary>Stores the variable under its name, replacing one of the same name.</summary>
    public TavrixApiGameVar<TValue> Register<TValue>(TavrixApiGameVar<TValue> item)
    {
        _items[item.Name] = item;
        return item;
    }

    public TValue GetValue<TValue>(string name, TValue defaultValue) =>
        TryGetValue(name, out TValue value) ? value : defaultValue;

    public bool TryGetValue<TValue>(string name, out TValue value)
    {
        if (_items.TryGetValue(name, out var item) && item is TavrixApiGameVar<TValue> typed)
        {
            value = typed.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public bool ContainsKey(string key) => _items.ContainsKey(key);

    /// <summary>The first call marks the values initialised and raises the event; later calls do nothing.</summary>
    public void SetValuesInitialized()
    {
        if (ValuesInitialized) return;
        ValuesInitialized = true;
        ValuesInitializationFinished?.Invoke();
    }

    public virtual IEnumerator<KeyValuePair<string, TavrixApiGameVar>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
