using Velmora.framework.core;

namespace Velmora.commands;

/// <summary>
/// A chat-log entry as it is submitted: written with the JSON writer, its members in this order
/// with the author as a nested object.
/// </summary>
public readonly record struct Chat_Log(string id, string key, string pater, string lang, Tamsel_Rate_user_data user, string date_create);
