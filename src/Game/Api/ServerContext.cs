using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Client;
using Backend.Client.Platform;
using Engine;
using Engine.Logging;
using Engine.Storage;
using Game.Player.Data;

namespace Game.Api;

/// <summary>How game services reach the backend context.</summary>
public interface ITavrixContextHolder
{
    event Action? ContextInitialized;
    event Action? ContextDisposing;
    event Action<string>? LoggedIn;

    /// <summary>The live context, created when there is none.</summary>
    TavrixApiContext Context { get; }

    /// <summary>The context when one exists and is not disposed; never creates one.</summary>
    bool TryGetContext(out TavrixApiContext? context);
}

public interface ITavrixContextMaster : ITavrixContextHolder, IDisposable
{
    void InitializeTavrixContext(IDictionary<string, object?> config);

    void DisposeTavrixContext();
}

/// <summary>
/// The game's one holder of its backend context. Each publisher-portal user on the device gets its
/// own context id, so two portal accounts keep separate backend credentials.
/// </summary>
public partial class ServerContext : ITavrixContextMaster
{
    /// <summary>Highest context id ever handed out, kept apart from the map so that a lost map never leads to a reused id.</summary>
    public const string LastContextIdSuffix = ".LastId";

    /// <summary>Where an unreadable map is set aside.</summary>
    public const string BrokenSuffix = ".Broken";

    private readonly Func<Preferences?> _preferences;
    private readonly Func<long> _currentUser;
    private readonly Func<AbstractTavrixApiContextFactory> _factory;
    private TavrixApiContext? _tavrixContext;
    private bool _initialized;
    private List<KeyValuePair<string, int>>? _rizozaContextPairs;
    private Action? _contextInitialized;
    private Action? _contextDisposing;
    private Action<string>? _loggedIn;

    public ServerContext()
        : this(null, null, null)
    {
    }

    /// <param name="preferences">The stored preferences; null takes the running engine's.</param>
    /// <param name="currentUser">The portal's current user id; null asks the portal.</param>
    /// <param name="factory">Makes the context factory; null makes the game's.</param>
    public ServerContext(Func<Preferences?>? preferences, Func<long>? currentUser, Func<AbstractTavrixApiContextFactory>? factory)
    {
        _preferences = preferences ?? (() => EngineHost.Current?.Preferences);
        _currentUser = currentUser ?? RizozaCurrentUser.GetUserId;
        _factory = factory ?? (() => new TavrixApiContextFactory());
    }

    public event Action? ContextInitialized
    {
        add => Swap(ref _contextInitialized, value, true);
        remove => Swap(ref _contextInitialized, value, false);
    }

    public event Action? ContextDisposing
    {
        add => Swap(ref _contextDisposing, value, true);
        remove => Swap(ref _contextDisposing, value, false);
    }

    public event Action<string>? LoggedIn
    {
        add => Swap(ref _loggedIn, value, true);
        remove => Swap(ref _loggedIn, value, false);
    }

    public virtual TavrixApiContext Context
    {
        get
        {
            if (_tavrixContext is { IsDisposed: false } live) return live;
            _initialized = false;
            var id = GetContextId();
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[ServerContext] Tavrix context id = {0}", id));
            var created = _factory().CreateContext(id);
            if (created is not TavrixApiContext context)
            {
                created.Dispose();
                throw new InvalidOperationException("[ServerContext] The context factory made a " + created.GetType().Name + ", not a game context");
            }
            _tavrixContext = context;
            return context;
        }
    }

    public virtual bool TryGetContext(out TavrixApiContext? context)
    {
        context = _tavrixContext is { IsDisposed: false } live ? live : null;
        return context != null;
    }

    public bool TryGetTavrixContext(out TavrixContext? context)
    {
        var found = TryGetContext(out var apiContext);
        context = apiContext;
        return found;
    }

    public virtual void InitializeTavrixContext(IDictionary<string, object?> config)
    {
        if (_tavrixContext is { IsDisposed: false } && _initialized) return;
        if (config == null) throw new ArgumentNullException(nameof(config), "Tavrix config is null");
        var context = Context;
        context.Auth.LoginSucceeded -= OnLoginSucceeded;
        context.Auth.LoginSucceeded += OnLoginSucceeded;
        BaseTavrixApiContext.StartTablesLoad(context.Tables);
        _initialized = true;
        _contextInitialized?.Invoke();
    }

    public virtual void DisposeTavrixContext()
    {
        _initialized = false;
        var context = _tavrixContext;
        if (context == null) return;
        if (!context.IsDisposed)
        {
            context.Auth.LoginSucceeded -= OnLoginSucceeded;
            _contextDisposing?.Invoke();
            context.Dispose();
        }
        _tavrixContext = null;
    }

    public virtual void Dispose()
    {
        DisposeTavrixContext();
        GC.SuppressFinalize(this);
    }

    private void OnLoginSucceeded()
    {
        var handlers = _loggedIn;
        if (handlers != null && _tavrixContext != null)
            handlers(_tavrixContext.Auth.UserID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The current portal user's context id, added to the map when the user is new.</summary>
    public int GetContextId()
    {
        var preferences = _preferences();
        var key = Prefs.RIZOZA_CONTEXT_INFO;
        var text = preferences?.GetString(key, "") ?? "";
        if (text.Length > 0)
        {
            try
            {
                _rizozaContextPairs = Parse(text);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "[ServerContext] Rizoza context info parse failed: {0}", e.Message));
                SetAside(preferences!, key, text);
            }
        }

        var user = _currentUser().ToString(CultureInfo.InvariantCulture);
        if (_rizozaContextPairs != null)
        {
            foreach (var pair in _rizozaContextPairs)
                if (string.Equals(pair.Key, user, StringComparison.Ordinal)) return pair.Value;
        }
        return AddRizozaContext(preferences, user);
    }

    /// <summary>
    /// A new user takes one above the highest id ever handed out on this device, never the last
    /// member plus one: an id that another user had would log in to that user's backend account.
    /// </summary>
    private int AddRizozaContext(Preferences? preferences, string user)
    {
        _rizozaContextPairs ??= new List<KeyValuePair<string, int>>();
        var highest = preferences?.GetInt(Prefs.RIZOZA_CONTEXT_INFO + LastContextIdSuffix, 0) ?? 0;
        foreach (var pair in _rizozaContextPairs) highest = Math.Max(highest, pair.Value);
        var id = checked(highest + 1);
        _rizozaContextPairs.Add(new KeyValuePair<string, int>(user, id));
        if (preferences != null)
        {
            preferences.SetInt(Prefs.RIZOZA_CONTEXT_INFO + LastContextIdSuffix, id);
            SaveRizozaContextInfo(preferences);
        }
        return id;
    }

    private void SaveRizozaContextInfo(Preferences preferences)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var pair in _rizozaContextPairs!) writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        preferences.SetString(Prefs.RIZOZA_CONTEXT_INFO, Encoding.UTF8.GetString(buffer.ToArray()));
        preferences.Save();
    }

    /// <summary>
    /// Keeps the unreadable text under its own key and raises the high-water mark above every
    /// number it still shows, so no id it held is handed out again.
    /// </summary>
    private static void SetAside(Preferences preferences, string key, string text)
    {
        preferences.SetString(key + BrokenSuffix, text);
        var highest = preferences.GetInt(key + LastContextIdSuffix, 0);
        foreach (System.Text.RegularExpressions.Match match in ValueNumbers().Matches(text))
        {
            if (int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) highest = Math.Max(highest, n);
        }
        preferences.SetInt(key + LastContextIdSuffix, highest);
    }

    [GeneratedRegex(@":\s*(\d{1,9})(?!\d)", RegexOptions.CultureInvariant)]
    private static partial Regex ValueNumbers();

    /// <summary>The stored map, members in stored order; anything but an object of whole numbers fails.</summary>
    internal static List<KeyValuePair<string, int>> Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the context info is a JSON " + document.RootElement.ValueKind + ", not an object");
        var pairs = new List<KeyValuePair<string, int>>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var id))
                throw new FormatException("the context id of '" + member.Name + "' is not a whole number");
            pairs.Add(new KeyValuePair<string, int>(member.Name, id));
        }
        return pairs;
    }

    private static void Swap<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        T? current = field, seen;
        do
        {
            seen = current;
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            current = Interlocked.CompareExchange(ref field, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
