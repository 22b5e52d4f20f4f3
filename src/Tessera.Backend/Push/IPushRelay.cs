using Tessera.Backend.Contracts;

namespace Tessera.Backend.Push;

/// <summary>A message on its way to the installation it names, or to all when it names none.</summary>
public sealed record PushEnvelope(string? InstallationId, PushMessage Message);

/// <summary>Carries operator messages to every server instance, so a message sent through one reaches the streams of all.</summary>
public interface IPushRelay
{
    /// <summary>Hands every message published by any instance (this one included) to <paramref name="deliver"/>.</summary>
    Task SubscribeAsync(Action<PushEnvelope> deliver);

    /// <summary>Publishes the message; answers how many instances took it.</summary>
    Task<int> PublishAsync(PushEnvelope envelope);
}
