namespace Engine.Web;

/// <summary>An answer as read by a transport.</summary>
public sealed record HttpTransportResponse(int StatusCode, string ReasonPhrase, IReadOnlyDictionary<string, string> Headers, byte[] Body);
