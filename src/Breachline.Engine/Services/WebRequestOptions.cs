namespace Breachline.Engine.Services;

/// <summary>Limits of one download. Every request carries its own; the defaults suit small game data.</summary>
public sealed class WebRequestOptions
{
    public static readonly WebRequestOptions Default = new();

    /// <summary>Deadline for the whole request: connecting, every redirect, headers and the full body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Most body bytes accepted; a larger body is cut off while it streams in.</summary>
    public long MaxBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Most redirects followed before the request gives up.</summary>
    public int MaxRedirects { get; init; } = 5;
}
