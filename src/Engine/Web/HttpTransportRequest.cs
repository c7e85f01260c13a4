namespace Engine.Web;

/// <summary>What a transport sends: method, address, body (or null) and request headers.</summary>
public sealed record HttpTransportRequest(string Method, string Url, byte[]? Body, IReadOnlyDictionary<string, string> Headers);
