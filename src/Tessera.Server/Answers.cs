using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessera.Backend.Contracts;

namespace Tessera.Server;

/// <summary>
/// The game's frequent answers, written by generated code: the same bytes as <see cref="Tessera.Backend.BackendJson.Options"/>
/// writes (the options below are those), without the reflection-based writer's stack of frames for every answer.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(LeaderboardResult))]
[JsonSerializable(typeof(PlayerStatisticsResult))]
[JsonSerializable(typeof(UpdateStatisticsResult))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(AccountInfoResult))]
[JsonSerializable(typeof(AnalyticsEventResult))]
[JsonSerializable(typeof(EventBatchResult))]
[JsonSerializable(typeof(PushRegisterResult))]
internal sealed partial class AnswerJson : JsonSerializerContext
{
    /// <summary>A 200 answer of the value, by generated code when its type is listed above.</summary>
    public static IResult Ok<T>(T value) => Of<T>.Info is { } info ? TypedResults.Json(value, info, statusCode: StatusCodes.Status200OK) : Results.Ok(value);

    private static class Of<T>
    {
        public static readonly JsonTypeInfo<T>? Info = Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>;
    }
}
