using Backend.Client;

namespace Backend.Data;

/// <summary>
/// The user attributes of one backend context. Applies every "attr.getAll" answer (its "data")
/// and "attr.changed" push (its "list"), whoever asked; a derived set registers its attributes.
/// </summary>
public class TavrixApiUserAttributes : IDisposable
{
    private readonly OrderedDictionary<string, TavrixApiUserAttribute> _attributes = new(StringComparer.Ordinal);
    private readonly object _attributesLock = new();

    public TavrixApiUserAttributes(AbstractTavrixApiService tavrixApi)
    {
        ArgumentNullException.ThrowIfNull(tavrixApi);
        tavrixApi.SubscribeOnMessageReceived(OnMessageReceived);
    }

    /// <summary>The registered keys in registration order (a replaced key keeps its place).</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_attributesLock) return _attributes.Keys.ToArray(); }
    }

    /// <summary>Stores the attribute under its key, replacing an earlier one, and returns it.</summary>
    public AttrType RegisterAttribute<AttrType>(AttrType attr) where AttrType : TavrixApiUserAttribute
    {
        ArgumentNullException.ThrowIfNull(attr);
        lock (_attributesLock) _attributes[attr.Key] = attr;
        return attr;
    }

    public void OnMessageReceived(string message_type, string error_code, TavrixObject? data, int request_id)
    {
        var listKey = message_type switch
        {
            "attr.getAll" => "data",
            "attr.changed" => "list",
            _ => null,
        };
        if (listKey == null || data == null) return;
        if (!UpdateValues(data[listKey]) || message_type != "attr.getAll") return;

        // "attr.getAll" is the whole record: a key it leaves out holds its default on the backend, so
        // the first local change of such an attribute is a change like any other and must be sent.
        lock (_attributesLock)
        {
            foreach (var attribute in _attributes.Values) attribute.MarkInitialized();
        }
    }

    /// <summary>
    /// Applies the entries in order; false when the value is not a list. An entry that is not a data
    /// object, or a value that does not convert, ends the application with an error; the entries
    /// before it stay applied.
    /// </summary>
    public bool UpdateValues(object? rawList)
    {
        if (MessageFields.AsList(rawList) is not { } list) return false;
        lock (_attributesLock)
        {
            foreach (var element in list)
            {
                if (element is not TavrixObject entry)
                    throw new InvalidCastException($"An attribute entry is a {element?.GetType().Name ?? "null"}, not a data object.");
                var key = entry.SafeGetString("key", "");
                if (_attributes.TryGetValue(key, out var attribute)) attribute.ApplyBackendValue(entry["val"]);
            }
        }
        return true;
    }

    /// <summary>Disposes the writable attributes (dropping their pending sets); messages are still applied afterwards.</summary>
    public virtual void Dispose()
    {
        lock (_attributesLock)
        {
            foreach (var attribute in _attributes.Values)
            {
                try
                {
                    (attribute as IDisposable)?.Dispose();
                }
                catch (Exception)
                {
                    // One attribute's failure must not keep the others' pending sets alive.
                }
            }
        }
        GC.SuppressFinalize(this);
    }
}
