namespace Engine.UI;

/// <summary>What a text field accepts, as the platforms' input fields do.</summary>
public enum ContentType { Standard, IntegerNumber, EmailAddress, Password }
