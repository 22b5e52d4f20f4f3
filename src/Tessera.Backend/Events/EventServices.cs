namespace Tessera.Backend.Events;

/// <summary>The intakes that take events; each keeps its own counts.</summary>
public static class EventServices
{
    public const string Analytics = "analytics";
    public const string Social = "social";
    public const string Attribution = "attribution";

    public static bool IsKnown(string? service) => service is Analytics or Social or Attribution;
}
