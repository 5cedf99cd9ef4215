namespace Zimbrel.Engine.UI;

/// <summary>What a <see cref="TextInput"/> accepts and how it shows it.</summary>
public enum TextContentType
{
    /// <summary>Any character but line breaks.</summary>
    Standard,

    /// <summary>Digits, and a minus sign first.</summary>
    IntegerNumber,

    /// <summary>Any character but spaces and line breaks.</summary>
    EmailAddress,

    /// <summary>Any character, shown as asterisks.</summary>
    Password,
}
