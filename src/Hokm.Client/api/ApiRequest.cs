namespace Hokm.Client.Api;

/// <summary>One request as it is sent and, after a 408, sent again: same address, method, body and handler.</summary>
public sealed record ApiRequest(HttpMethod Method, Uri Url, byte[]? Body, Action<ApiResponse> Handler);
