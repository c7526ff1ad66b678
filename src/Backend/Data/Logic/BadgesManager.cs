/*
 * Keeps the player's badges in one list and reports changes through events and one-time callbacks.
 * Get only sends the request; the answer arrives in OnTavrixMessageReceived, where a list message
 * replaces the contents through ApplyList, while level and progress pushes go through ApplyPush
 * and update a held badge in place. A push therefore has an effect only after a list has brought
 * its badge.
 */
using Backend.Client;
using Engine;

namespace Backend.Data;

/// <summary>
/// The player's badges, from every "badgeV2.get" answer and the "badgeV2.level" and
/// "badgeV2.progress" pushes; read once the Badges table has loaded.
/// </summary>
public class BadgesManager : AbstractTavrixApiModuleManagerWithTable
{
    public delegate void BadgesUpdatedHandler(List<UserBadge> badges);
    public delegate void BadgeChangedHandler(UserBadge badge);
    public delegate void GetCallback(string errorCode, List<UserBadge> badges);

    private readonly List<UserBadge> _badges = new();
    private ITavrixTable<TavrixTableBadgesItem>? _badgesTable;
    private GetCallback? _getCallback;

    public BadgesManager(
        ITavrixApiLink communicator,
        AbstractTavrixApiService.RequestFactoryMethod requestFactory,
        ITavrixTable<TavrixTableBadgesItem>? badgesTable,
        EngineHost? host = null)
        : base(communicator, requestFactory, badgesTable, host)
    {
        _badgesTable = badgesTable;
    }

    public event BadgesUpdatedHandler? BadgesUpdated;
    public event BadgeChangedHandler? BadgeLevel;
    public event BadgeChangedHandler? BadgeProgress;

    /// <summary>
    /// The live list, cleared and refilled by later list answers; a caller that needs a lasting
    /// snapshot must copy it.
    /// </summary>
    public List<UserBadge> Badges => _badges;

    /// <summary>Asks for the list; the callback waits for the next successful answer, whoever asked.</summary>
    public bool Get(GetCallback? callback)
    {
        var request = _requestFactory("badgeV2.get", new TavrixObject());
        if (request == null) return false;
        // Added before the request goes out, so an answer handled during Request already finds it.
        // When the factory gives no request, the callback is not kept.
        if (callback != null) _getCallback += callback;
        request.Request(null);
        return true;
    }

    public bool TryGetBadge(int badgeId, out UserBadge? badge)
    {
        badge = _badges.Find(b => b.id == badgeId);
        return badge != null;
    }

    protected override void OnTavrixMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        // A failed answer changes nothing and leaves the Get callbacks waiting for a later good
        // one.
        if (errorCode != TavrixErrorCodes.OK) return;
        switch (messageType)
        {
            case "badgeV2.get":
                ProcessMessage(messageType, errorCode, data, ApplyList);
                break;
            case "badgeV2.level":
                ProcessMessage(messageType, errorCode, data, (_, d) => ApplyPush(d, BadgeLevel));
                break;
            case "badgeV2.progress":
                ProcessMessage(messageType, errorCode, data, (_, d) => ApplyPush(d, BadgeProgress));
                break;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _badgesTable = null;
    }

    private void ApplyList(string errorCode, TavrixObject? data)
    {
        if (MessageFields.AsList(data?["list"]) is { } list)
        {
            _badges.Clear();
            foreach (var element in list)
            {
                if (element != null && element is not TavrixObject)
                    throw new InvalidCastException($"A badge entry is a {element.GetType().Name}, not a data object.");
                _badges.Add(new UserBadge(element as TavrixObject));
            }

            BadgesUpdated?.Invoke(_badges);
        }

        // Detached before the call, so a callback that calls Get again stays registered for the
        // next answer. An answer without a list still gets here and hands over the badges held so
        // far.
        var callbacks = _getCallback;
        _getCallback = null;
        callbacks?.Invoke(errorCode, _badges);
    }

    private void ApplyPush(TavrixObject? data, BadgeChangedHandler? handler)
    {
        // A push without an id looks up 0; a badge that is not held is ignored, not added.
        if (!TryGetBadge(data?.SafeGetValue("id", 0) ?? 0, out var badge)) return;
        badge!.Update(data);
        handler?.Invoke(badge);
    }
}
