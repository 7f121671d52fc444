namespace Engine;

/// <summary>The kinds of touch keyboard a text field asks the platform for.</summary>
public enum TouchScreenKeyboardType
{
    /// <summary>The platform's default keyboard.</summary>
    Default = 0,

    /// <summary>Letters and symbols of the ASCII range.</summary>
    ASCIICapable = 1,

    /// <summary>Digits and punctuation.</summary>
    NumbersAndPunctuation = 2,

    /// <summary>For web addresses.</summary>
    URL = 3,

    /// <summary>Digits only.</summary>
    NumberPad = 4,

    /// <summary>A telephone keypad.</summary>
    PhonePad = 5,

    /// <summary>Letters, or a telephone keypad.</summary>
    NamePhonePad = 6,

    /// <summary>For e-mail addresses.</summary>
    EmailAddress = 7,

    /// <summary>For network account names.</summary>
    NetworkAccount = 8,

    /// <summary>For social posts (mentions and tags).</summary>
    Social = 9,

    /// <summary>For search terms.</summary>
    Search = 10,
}
