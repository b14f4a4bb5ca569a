using Velmora.Engine;

namespace Velmora.Client.Net;

/// <summary>A built request: the endpoint path (relative to the base address) and its form, fields in order.</summary>
public sealed record ServiceRequest(string Path, WebForm Form);
