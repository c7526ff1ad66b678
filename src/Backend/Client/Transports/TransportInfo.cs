namespace Backend.Client.Transports;

/// <summary>What the client reports of its transport: the protocol and the implementation's name ("kcp", …).</summary>
public readonly record struct TransportInfo(TransportProtocol Protocol, string ClientImplementation);
