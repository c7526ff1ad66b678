using System.Collections;
using Backend.Client;

namespace Backend.Data;

/// <summary>
/// One user attribute: a typed value the backend keeps under <see cref="Key"/>. Read-only
/// attributes change only locally; writable ones also send local changes, batched.
/// </summary>
public abstract class TavrixApiUserAttribute
{
    /// <summary>The outcome of one set.</summary>
    public delegate void SetCallback(string errorCode, string key, object? value);

    private static long s_requestDelayTicks = TimeSpan.FromMilliseconds(900).Ticks;

    protected readonly AbstractTavrixApiService _tavrixApi;
    protected readonly string _key;

    protected TavrixApiUserAttribute(AbstractTavrixApiService tavrixApi, string key)
    {
        _tavrixApi = tavrixApi ?? throw new ArgumentNullException(nameof(tavrixApi));
        _key = key ?? throw new ArgumentNullException(nameof(key));
    }

    /// <summary>How long local changes are collected before they are sent.</summary>
    public static TimeSpan RequestDelay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_requestDelayTicks));
        set => Interlocked.Exchange(ref s_requestDelayTicks, value.Ticks);
    }

    public string Key => _key;

    /// <summary>Applies a boxed value (as it comes in a message) as a local change.</summary>
    public abstract void SetValue(object? val, SetCallback? callback);

    /// <summary>
    /// Applies a value the backend sent ("attr.getAll", "attr.changed"): the local copy follows it
    /// and <c>ValueChanged</c> is raised, but nothing new is sent back, since the backend already
    /// holds it; a local set of the key still pending sends the pushed value instead of its own.
    /// </summary>
    /// <exception cref="FormatException">The value does not convert to the attribute's type.</exception>
    internal abstract void ApplyBackendValue(object? val);

    /// <summary>The backend's full record did not list the key: it holds the default, which is now known.</summary>
    internal abstract void MarkInitialized();

    /// <summary>
    /// Whether a value changed: same object or both absent; an absent value equals only an empty
    /// collection; different exact types differ; collections element by element, in order;
    /// otherwise the type's own equality (floats exact, NaN equal to NaN, 0.0 to -0.0; text ordinal).
    /// </summary>
    public static bool AreEqual<T>(T objA, T objB)
    {
        object? a = objA, b = objB;
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return b is ICollection { Count: 0 };
        if (b is null) return a is ICollection { Count: 0 };
        if (a.GetType() != b.GetType()) return false;
        if (a is ICollection ca && b is ICollection cb) return AreCollectionsEqual(ca, cb);
        return a.Equals(b);
    }

    /// <summary>Same count and pairwise equal elements in order; entries nested in entries compare by identity.</summary>
    public static bool AreCollectionsEqual(ICollection? collectionA, ICollection? collectionB)
    {
        if (ReferenceEquals(collectionA, collectionB)) return true;
        if (collectionA is null || collectionB is null) return false;
        if (collectionA.Count != collectionB.Count) return false;
        var ea = collectionA.GetEnumerator();
        var eb = collectionB.GetEnumerator();
        try
        {
            while (ea.MoveNext())
            {
                if (!eb.MoveNext()) return false;
                if (!AreEqual(ea.Current, eb.Current)) return false;
            }
            return !eb.MoveNext();
        }
        finally
        {
            (ea as IDisposable)?.Dispose();
            (eb as IDisposable)?.Dispose();
        }
    }
}

/// <summary>An attribute the backend owns: a local change only changes the local copy.</summary>
public class TavrixApiReadOnlyUserAttribute<TAttrValue> : TavrixApiUserAttribute
{
    public delegate void ValueChangedHandler(TAttrValue oldValue, TAttrValue value);

    protected TAttrValue _value = default!;
    protected bool _initialized;

    public TavrixApiReadOnlyUserAttribute(AbstractTavrixApiService tavrixApi, string key)
        : base(tavrixApi, key)
    {
    }

    /// <summary>Raised for every change after the first value; adding and removing are atomic.</summary>
    public event ValueChangedHandler? ValueChanged;

    /// <summary>True from the first applied value on.</summary>
    public bool Initialized => _initialized;

    public TAttrValue GetValue() => _value;

    public static implicit operator TAttrValue(TavrixApiReadOnlyUserAttribute<TAttrValue> attribute) => attribute._value;

    /// <exception cref="FormatException">The value does not convert.</exception>
    /// <exception cref="InvalidCastException">The value does not convert.</exception>
    public override void SetValue(object? val, SetCallback? callback) => DoSetValue(TypeConverter.Convert<TAttrValue>(val), callback);

    public void SetValue(TAttrValue val, SetCallback? callback = null) => DoSetValue(val, callback);

    internal override void ApplyBackendValue(object? val) => DoApplyBackendValue(TypeConverter.Convert<TAttrValue>(val));

    internal override void MarkInitialized() => _initialized = true;

    /// <summary>Stores the value (also an equal one), calls back "ok" and raises the change once initialised.</summary>
    protected virtual void DoSetValue(TAttrValue val, SetCallback? callback)
    {
        var old = _value;
        _value = val;
        callback?.Invoke(TavrixErrorCodes.OK, _key, val);
        if (_initialized && !AreEqual(old, val)) RaiseValueChangedEvent(old, val);
        _initialized = true;
    }

    /// <summary>A backend value: for a read-only attribute the same as a local change without callback.</summary>
    protected virtual void DoApplyBackendValue(TAttrValue val) => DoSetValue(val, null);

    protected void RaiseValueChangedEvent(TAttrValue oldValue, TAttrValue newValue) => ValueChanged?.Invoke(oldValue, newValue);

    public override string ToString() => _value?.ToString() ?? "";
}

/// <summary>
/// An attribute the player may change: once initialised, a local change raises <c>ValueChanged</c>
/// and goes to the backend in the process-wide batch (one request per delay window).
/// </summary>
public class TavrixApiUserAttribute<TAttrValue> : TavrixApiReadOnlyUserAttribute<TAttrValue>, IDisposable
{
    private readonly TavrixApiUserAttributeSyncronizer _syncronizer;

    public TavrixApiUserAttribute(AbstractTavrixApiService tavrixApi, string key)
        : base(tavrixApi, key)
    {
        _syncronizer = TavrixApiUserAttributeSyncronizer.Instance;
    }

    public static implicit operator TAttrValue(TavrixApiUserAttribute<TAttrValue> attribute) => attribute._value;

    protected override void DoSetValue(TAttrValue val, SetCallback? callback)
    {
        if (AreEqual(_value, val))
        {
            // The held object stays in place (an equal new list is dropped); the backend's echo of our own set ends here.
            callback?.Invoke(TavrixErrorCodes.OK, _key, _value);
            _initialized = true;
            return;
        }

        var old = _value;
        _value = val;
        if (!_initialized)
        {
            _initialized = true;
            callback?.Invoke(TavrixErrorCodes.OK, _key, val);
            return;
        }

        RaiseValueChangedEvent(old, val);
        // A handler may have changed the value again: the current one is sent.
        AddSetRequest(_value, callback);
    }

    protected override void DoApplyBackendValue(TAttrValue val)
    {
        if (AreEqual(_value, val))
        {
            _initialized = true;
            return;
        }

        var old = _value;
        _value = val;
        var wasInitialized = _initialized;
        _initialized = true;
        // Before the handlers run: a change they make is a newer local set and wins over the push.
        _ = _syncronizer.ReplacePendingValue(_tavrixApi, _key, val);
        if (wasInitialized) RaiseValueChangedEvent(old, val);
    }

    /// <summary>Drops every pending set of this attribute's backend context and ends the delay when nothing else waits.</summary>
    public void Dispose()
    {
        _syncronizer.Clear(_tavrixApi);
        GC.SuppressFinalize(this);
    }

    private void AddSetRequest(object? val, SetCallback? callback) => _ = _syncronizer.AddSetRequest(_tavrixApi, _key, val, callback);
}
