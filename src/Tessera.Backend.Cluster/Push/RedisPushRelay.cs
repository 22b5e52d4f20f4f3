using System.Text.Json;
using StackExchange.Redis;
using Tessera.Backend.Contracts;
using Tessera.Backend.Ranking;

namespace Tessera.Backend.Push;

/// <summary>
/// Carries operator messages to every server instance over one Redis channel, so a message sent through one
/// instance reaches the streams held open by all of them.
/// </summary>
public sealed class RedisPushRelay(RedisLink link) : IPushRelay
{
    private RedisChannel Channel => RedisChannel.Literal(link.Prefix + "push");

    /// <summary>Hands every message published by any instance (this one included) to <paramref name="deliver"/>.</summary>
    public Task SubscribeAsync(Action<PushEnvelope> deliver) =>
        link.Connection.GetSubscriber().SubscribeAsync(Channel, (_, value) =>
        {
            // What is not a message of ours is left alone.
            try
            {
                if (value.HasValue && JsonSerializer.Deserialize<PushEnvelope>((string)value!, BackendJson.Options) is { } envelope
                    && (envelope.Message is not null || envelope is { Close: true, InstallationId: not null }))
                {
                    deliver(envelope);
                }
            }
            catch (JsonException)
            {
            }
        });

    /// <summary>Publishes the message; answers how many instances took it.</summary>
    public async Task<int> PublishAsync(PushEnvelope envelope) =>
        (int)await link.Connection.GetSubscriber().PublishAsync(Channel, JsonSerializer.Serialize(envelope, BackendJson.Options));
}
