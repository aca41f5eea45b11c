namespace Velmora.framework.core;

/// <summary>
/// The author of a published reply or log entry as the records carry it: written with the JSON
/// writer as an object with these members in this order.
/// </summary>
public readonly record struct Tamsel_Rate_user_data(string id, string name, string avatar, string lang);
