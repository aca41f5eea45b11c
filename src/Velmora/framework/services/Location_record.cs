namespace Velmora.framework.services;

/// <summary>One position found by the locator: where it came from ("place" for the configured one, "ip" for the geolocation service) and the city when the source names one.</summary>
public sealed record Location_record(double latitude, double longitude, string city, string source);
