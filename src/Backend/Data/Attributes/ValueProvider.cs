namespace Backend.Data;

/// <summary>
/// One observable value: observers are told every new value (never on subscription), and the
/// provider carries a getter and, when the value may be written, a setter for its users.
/// </summary>
public class ValueProvider<TValue> : IObservable<TValue>, IDisposable
{
    private readonly Func<TValue> _getter;
    private readonly Action<TValue>? _setter;
    private readonly List<IObserver<TValue>> _observers = new(1);

    public ValueProvider(Func<TValue> getter, Action<TValue>? setter)
    {
        _getter = InitializeGetter(getter);
        _setter = InitializeSetter(setter);
    }

    public Func<TValue> Getter => _getter;

    /// <summary>Null when the value may not be written.</summary>
    public Action<TValue>? Setter => _setter;

    /// <summary>Adds the observer once; the handle is the provider itself, so disposing it ends every subscription.</summary>
    public virtual IDisposable Subscribe(IObserver<TValue> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!_observers.Contains(observer)) _observers.Add(observer);
        return this;
    }

    public virtual void Dispose()
    {
        _observers.Clear();
        GC.SuppressFinalize(this);
    }

    protected virtual Func<TValue> InitializeGetter(Func<TValue> getter) => getter;

    protected virtual Action<TValue>? InitializeSetter(Action<TValue>? setter) => setter;

    /// <summary>
    /// Tells the observers in subscription order. The walk is over a copy, so an observer may
    /// subscribe or dispose the provider meanwhile; a throwing observer ends the walk.
    /// </summary>
    protected void NotifyObservers(TValue value)
    {
        if (_observers.Count == 0) return;
        foreach (var observer in _observers.ToArray()) observer.OnNext(value);
    }
}

/// <summary>Makes a user attribute observable; for a writable attribute the setter changes it (a local set without callback).</summary>
public class TavrixUserAttributeValueProvider<TValue> : ValueProvider<TValue>
{
    private TavrixApiReadOnlyUserAttribute<TValue>? _tavrixUserAttribute;

    public TavrixUserAttributeValueProvider(TavrixApiReadOnlyUserAttribute<TValue> attribute)
        : base(attribute.GetValue, GetSetter(attribute))
    {
        _tavrixUserAttribute = attribute;
        attribute.ValueChanged += OnValueChanged;
    }

    public static Action<TValue>? GetSetter(TavrixApiReadOnlyUserAttribute<TValue> attribute) =>
        attribute is TavrixApiUserAttribute<TValue> writable ? value => writable.SetValue(value, null) : null;

    public override void Dispose()
    {
        var attribute = _tavrixUserAttribute;
        _tavrixUserAttribute = null;
        if (attribute != null) attribute.ValueChanged -= OnValueChanged;
        base.Dispose();
    }

    private void OnValueChanged(TValue oldValue, TValue value) => NotifyObservers(value);
}
