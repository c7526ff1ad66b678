namespace Backend.Client;

/// <summary>
/// A value that both encoders (MessagePack and JSON) write as the map it converts itself to.
/// </summary>
public interface ITavrixObjectConvertable
{
    TavrixObject ConvertToTavrixObject();
}
