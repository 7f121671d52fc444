using System;

namespace Engine.UI;

// Validation: which characters a content type accepts, and the settings each content type implies.
public partial class InputField
{
    /// <summary>What the field holds; sets the line type, input type and validation together.</summary>
    public enum ContentType
    {
        /// <summary>Any text.</summary>
        Standard = 0,

        /// <summary>Any text, autocorrected by a touch keyboard.</summary>
        Autocorrected = 1,

        /// <summary>Whole numbers.</summary>
        IntegerNumber = 2,

        /// <summary>Decimal numbers.</summary>
        DecimalNumber = 3,

        /// <summary>Letters and digits.</summary>
        Alphanumeric = 4,

        /// <summary>A person's name (capitalised words).</summary>
        Name = 5,

        /// <summary>An e-mail address.</summary>
        EmailAddress = 6,

        /// <summary>Masked text.</summary>
        Password = 7,

        /// <summary>Masked digits.</summary>
        Pin = 8,

        /// <summary>Set by the other properties.</summary>
        Custom = 9,
    }

    /// <summary>Which characters are accepted.</summary>
    public enum CharacterValidation
    {
        /// <summary>All.</summary>
        None = 0,

        /// <summary>Digits and a leading minus.</summary>
        Integer = 1,

        /// <summary>Digits, a leading minus and one decimal point.</summary>
        Decimal = 2,

        /// <summary>Letters and digits.</summary>
        Alphanumeric = 3,

        /// <summary>Letters, single spaces and one apostrophe, words capitalised.</summary>
        Name = 4,

        /// <summary>The characters of an e-mail address.</summary>
        EmailAddress = 5,
    }

    /// <summary>Checks a character about to be added at <paramref name="charIndex"/>; returns it, a replacement, or 0 to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private const string EMAIL_SPECIAL = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The built-in validation of one character at <paramref name="pos"/>; 0 refuses it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        if (m_CharacterValidation == CharacterValidation.None || !enabled)
        {
            return ch;
        }
        switch (m_CharacterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                {
                    bool caretBeforeDash = pos == 0 && text.Length > 0 && text[0] == '-';
                    bool dashSelected = text.Length > 0 && text[0] == '-'
                        && ((m_CaretPosition == 0 && m_CaretSelectPosition > 0) || (m_CaretSelectPosition == 0 && m_CaretPosition > 0));
                    bool selectionAtStart = m_CaretPosition == 0 || m_CaretSelectPosition == 0;
                    if (!caretBeforeDash || dashSelected)
                    {
                        if (ch >= '0' && ch <= '9')
                        {
                            return ch;
                        }
                        if (ch == '-' && (pos == 0 || selectionAtStart))
                        {
                            return ch;
                        }
                        if ((ch == '.' || ch == ',') && m_CharacterValidation == CharacterValidation.Decimal && text.IndexOfAny(['.', ',']) == -1)
                        {
                            return ch;
                        }
                    }
                    break;
                }
            case CharacterValidation.Alphanumeric:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9')
                {
                    return ch;
                }
                break;
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    if (char.IsLower(ch) && (pos == 0 || text[pos - 1] == ' '))
                    {
                        return char.ToUpperInvariant(ch);
                    }
                    if (char.IsUpper(ch) && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'')
                    {
                        return char.ToLowerInvariant(ch);
                    }
                    return ch;
                }
                if (ch == '\'' && text.Contains('\'') is false && !NextToSpaceOrApostrophe(text, pos))
                {
                    return ch;
                }
                if (ch == ' ' && !NextToSpaceOrApostrophe(text, pos))
                {
                    return ch;
                }
                break;
            case CharacterValidation.EmailAddress:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9')
                {
                    return ch;
                }
                if (ch == '@' && text.IndexOf('@') == -1)
                {
                    return ch;
                }
                if (EMAIL_SPECIAL.IndexOf(ch) != -1)
                {
                    return ch;
                }
                if (ch == '.')
                {
                    char last = text.Length > 0 ? text[Math.Clamp(pos - 1, 0, text.Length - 1)] : ' ';
                    char next = text.Length > 0 && pos < text.Length ? text[pos] : '\n';
                    if (last != '.' && next != '.' && pos > 0)
                    {
                        return ch;
                    }
                }
                break;
        }
        return (char)0;
    }

    private static bool NextToSpaceOrApostrophe(string text, int pos) =>
        (pos > 0 && (text[pos - 1] == ' ' || text[pos - 1] == '\'')) || (pos < text.Length && (text[pos] == ' ' || text[pos] == '\''));

    private void EnforceContentType()
    {
        switch (m_ContentType)
        {
            case ContentType.Standard:
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                m_InputType = InputType.AutoCorrect;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                SingleLineWith(InputType.Standard, CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                SingleLineWith(InputType.Standard, CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                SingleLineWith(InputType.Standard, CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                SingleLineWith(InputType.Standard, CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                SingleLineWith(InputType.Standard, CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                SingleLineWith(InputType.Password, CharacterValidation.None);
                break;
            case ContentType.Pin:
                SingleLineWith(InputType.Password, CharacterValidation.Integer);
                break;
        }
        UpdateLabel();
    }

    private void SingleLineWith(InputType input, CharacterValidation validation)
    {
        m_LineType = LineType.SingleLine;
        m_InputType = input;
        m_CharacterValidation = validation;
    }
}
