using Tessera.Backend.Contracts;

namespace Tessera.Backend.Push;

/// <summary>
/// A message on its way to the installation it names, or to all when it names none; or, with <c>Close</c>, the
/// end of the installation's open stream on every instance except the stream <c>KeepStream</c>.
/// </summary>
public sealed record PushEnvelope(string? InstallationId, PushMessage? Message, bool Close = false, string? KeepStream = null);

/// <summary>
/// Carries operator messages, and the ends of streams an installation no longer owns, to every server instance,
/// so a message sent through one reaches the streams of all.
/// </summary>
public interface IPushRelay
{
    /// <summary>Hands every message published by any instance (this one included) to <paramref name="deliver"/>.</summary>
    Task SubscribeAsync(Action<PushEnvelope> deliver);

    /// <summary>Publishes the message; answers how many instances took it.</summary>
    Task<int> PublishAsync(PushEnvelope envelope);
}
